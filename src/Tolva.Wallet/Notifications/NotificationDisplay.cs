using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet.Notifications;

/// <summary>One jackpot toast: another player's win, shown by its animation and destroyed when that ends.</summary>
public sealed class NotificationDisplay : Component
{
    public const string AnimationTrigger = "PlayAnimation";

    public TextLabel? _title;
    public TextLabel? Body;
    public TextLabel? _amount;

    /// <summary>Plays the toast; its last event calls <see cref="OnAnimFinished"/>.</summary>
    public LogoAnimator? Animator;

    public void Show(NotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_title is not null)
            _title.Text = data.title ?? "";
        if (Body is not null)
            Body.Text = FillName(data.body ?? "", data.playerName ?? "");
        if (_amount is not null)
            _amount.Text = data.amount.ToString("#,##0", CultureInfo.InvariantCulture);
        Animator?.SetTrigger(AnimationTrigger);
    }

    /// <summary>The end of the toast's animation.</summary>
    public void OnAnimFinished() => GameObject.Destroy(GameObject);

    // The body comes from the server: a stray brace must not stop the toast.
    private static string FillName(string body, string playerName)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, body, playerName);
        }
        catch (FormatException)
        {
            return body;
        }
    }
}
