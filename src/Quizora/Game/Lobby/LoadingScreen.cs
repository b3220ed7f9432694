using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The start-up loading screen: its bar shows the loading progress and its text the current step; it fades away
/// once the game has loaded. When the start-up stops on an error the bar gives way to the error panel, and when
/// the error can be recovered from, its retry button asks the start-up to try again.
/// </summary>
public sealed class LoadingScreen : Component
{
    private Action? _refresh;
    private Action? _retry;

    public Slider? slider { get; set; }

    public TextLabel? statusText { get; set; }

    /// <summary>Faded out when loading completes; without one the screen just hides.</summary>
    public CanvasGroup? canvasGroup { get; set; }

    public float fadeOutSeconds { get; set; } = 0.35f;

    /// <summary>Shown in place of the bar while the start-up is stopped on an error.</summary>
    public GameObject? errorPanel { get; set; }

    /// <summary>Shown on the error panel while the error can be recovered from; a click tries again.</summary>
    public Button? retryButton { get; set; }

    /// <summary>On the error panel: the error, which the status text (hidden with the bar) also holds.</summary>
    public TextLabel? errorText { get; set; }

    protected override void OnCreate()
    {
        _refresh = Refresh;
        TolvaLoading.OnLoadingUpdate += _refresh;
        if (retryButton is { } button)
        {
            _retry = TolvaLoading.Retry;
            button.Clicked += _retry;
        }
        Refresh();
        TolvaCommon.GetGameLoaded(OnGameLoaded);
    }

    protected override void OnDestroy()
    {
        if (_refresh is not null)
            TolvaLoading.OnLoadingUpdate = (TolvaLoading.OnLoadingUpdate - _refresh) ?? NoOp;
        if (retryButton is { } button && _retry is not null)
            button.Clicked -= _retry;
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
        var stopped = TolvaLoading.Locked;
        slider?.SetValueWithoutNotify(TolvaLoading.CurrentProgress);
        slider?.GameObject.SetActive(!stopped);
        errorPanel?.SetActive(stopped);
        retryButton?.GameObject.SetActive(stopped && TolvaLoading.CanRetry);
        if (statusText is { } text)
        {
            text.Text = TolvaLoading.CurrentStatus;
            // The error panel shows the error in its own place, unless there is none.
            text.GameObject.SetActive(!stopped || errorPanel is null || errorText is null);
        }
        if (errorText is { } error)
            error.Text = stopped ? TolvaLoading.CurrentStatus : "";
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
