using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Game;

/// <summary>The start-up loading screen: its bar shows the loading progress and its text the current step; it fades away once the game has loaded.</summary>
public sealed class LoadingScreen : Component
{
    private Action? _refresh;

    public Slider? slider { get; set; }

    public TextLabel? statusText { get; set; }

    /// <summary>Faded out when loading completes; without one the screen just hides.</summary>
    public CanvasGroup? canvasGroup { get; set; }

    public float fadeOutSeconds { get; set; } = 0.35f;

    protected override void OnCreate()
    {
        _refresh = Refresh;
        TolvaLoading.OnLoadingUpdate += _refresh;
        Refresh();
        TolvaCommon.GetGameLoaded(OnGameLoaded);
    }

    protected override void OnDestroy()
    {
        if (_refresh is not null)
            TolvaLoading.OnLoadingUpdate = (TolvaLoading.OnLoadingUpdate - _refresh) ?? NoOp;
    }

    // The start-up sequence counts its own steps without raising an update, so the bar also follows the count each frame.
    protected override void Update()
    {
        if (slider is { } bar && bar.Value != TolvaLoading.CurrentProgress)
            bar.SetValueWithoutNotify(TolvaLoading.CurrentProgress);
    }

    private void Refresh()
    {
        if (!IsAlive)
            return;
        slider?.SetValueWithoutNotify(TolvaLoading.CurrentProgress);
        if (statusText is { } text)
            text.Text = TolvaLoading.CurrentStatus;
    }

    private static void NoOp() { }

    private void OnGameLoaded(bool loaded)
    {
        if (!loaded || !IsAlive)
            return;
        Refresh();
        if (canvasGroup is { } group && fadeOutSeconds > 0f)
        {
            group.BlocksRaycasts = false;
            group.FadeTo(0f, fadeOutSeconds).OnComplete(() => GameObject.SetActive(false));
        }
        else
        {
            GameObject.SetActive(false);
        }
    }
}
