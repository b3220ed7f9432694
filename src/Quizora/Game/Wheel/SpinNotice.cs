using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// A card over the lobby that says why a spin was not made and what to do: try again, or close it. It takes every
/// touch while it shows, so the lobby under it waits.
/// </summary>
public sealed class SpinNotice : Component
{
    public const string TryAgainCaption = "TRY AGAIN";
    public const string LaterCaption = "LATER";
    public const string OkCaption = "OK";

    private Action? _retry;

    public TextLabel? _title { get; set; }

    public TextLabel? Body { get; set; }

    public GameObject? Card { get; set; }

    /// <summary>"TRY AGAIN" when the spin can be asked for again, else "OK".</summary>
    public Button? MainButton { get; set; }

    public TextLabel? MainCaption { get; set; }

    /// <summary>Shown beside "TRY AGAIN" only.</summary>
    public Button? LaterButton { get; set; }

    public bool IsOpen => GameObject.ActiveSelf;

    protected override void OnCreate()
    {
        if (MainButton is not null)
            Quizora.ButtonExtensions.AddAction(MainButton, Main);
        if (LaterButton is not null)
            Quizora.ButtonExtensions.AddAction(LaterButton, Close);
    }

    /// <summary>
    /// Opens the card; with <paramref name="retry"/> its main button does what the card offers (asks for the spin
    /// again, under "TRY AGAIN", unless <paramref name="action"/> names it otherwise) beside "LATER".
    /// </summary>
    public void Show(string title, string body, Action? retry, string? action = null)
    {
        _retry = retry;
        if (_title is not null)
            _title.Text = title;
        if (Body is not null)
            Body.Text = body;
        if (MainCaption is not null)
            MainCaption.Text = retry is null ? OkCaption : action ?? TryAgainCaption;
        if (MainButton?.GameObject.RectTransform is { } main)
            main.AnchoredPosition = new Vector2(retry is null ? 0f : 190f, main.AnchoredPosition.Y);
        LaterButton?.GameObject.SetActive(retry is not null);
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        if (Card is not null)
        {
            Card.Transform.KillTweens();
            Card.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            Card.Transform.ScaleTo(1f, 0.32f, Easing.OutBack);
        }
        TolvaEvents.RecordTransition("Spin_Notice");
    }

    public void Close()
    {
        _retry = null;
        GameObject.SetActive(false);
    }

    private void Main()
    {
        var retry = _retry;
        Close();
        retry?.Invoke();
    }
}
