using System.Globalization;
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Game;

/// <summary>
/// "Leave your 25 sats prize?": asked once before a won prize is left behind (spinning again from the prize
/// screen, closing the quiz). Leave runs the caller's action (and whatever else is bound to the leave button);
/// stay only closes the dialog.
/// </summary>
public sealed class LeavePrizeDialog : Component
{
    public const string TitleFormat = "Leave your {0} sats prize?";
    public const float PopSeconds = 0.25f;

    private Action? _onLeave;

    /// <summary>The scrim and card; this component's own object stays active so it can bind its buttons.</summary>
    public GameObject? Panel { get; set; }

    public Transform? Card { get; set; }

    public TextLabel? _title { get; set; }

    public Button? _leaveButton { get; set; }

    public Button? StayButton { get; set; }

    /// <summary>Buttons that ask before they leave the prize (the prize screen's spin again).</summary>
    public List<Button> AskButtons { get; set; } = [];

    public bool IsOpen => Panel?.ActiveSelf == true;

    // Start, not OnCreate: the builder sets the buttons after adding the component to an active object.
    protected override void Start()
    {
        if (_leaveButton is not null)
            Quizora.ButtonExtensions.AddAction(_leaveButton, LeavePressed);
        if (StayButton is not null)
            Quizora.ButtonExtensions.AddAction(StayButton, Hide);
        foreach (var button in AskButtons)
            Quizora.ButtonExtensions.AddAction(button, () => Ask(ServerSettings.CurrentWinAmount, null));
    }

    /// <summary>Opens the dialog for a prize of <paramref name="amount"/> satoshis; <paramref name="onLeave"/> runs if the player leaves.</summary>
    public void Ask(int amount, Action? onLeave)
    {
        _onLeave = onLeave;
        if (_title is not null)
            _title.Text = string.Format(CultureInfo.InvariantCulture, TitleFormat, amount);
        if (Panel is null)
            return;
        Panel.SetActive(true);
        if (Card is not null)
        {
            Card.KillTweens();
            Card.LocalScale = new Vector3(0.85f);
            Card.ScaleTo(Vector3.One, PopSeconds, Easing.OutBack);
        }
    }

    public void Hide()
    {
        _onLeave = null;
        Panel?.SetActive(false);
    }

    private void LeavePressed()
    {
        var leave = _onLeave;
        Hide();
        leave?.Invoke();
    }
}
