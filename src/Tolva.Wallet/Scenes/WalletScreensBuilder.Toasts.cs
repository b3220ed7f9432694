/*
 * Builds the place where jackpot toasts appear and the template of one toast. The holder is fixed
 * to the top of the overlay and carries the NotificationController, which receives the template
 * and the holder as the parent for toasts. A toast consists of a NotificationDisplay for its texts
 * and a LogoAnimator whose track computes position and opacity from the elapsed time. The same
 * track tells the display when the time is up, so the movement and the end signal both hang on
 * ToastSeconds.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva.Wallet.Notifications;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Scenes;

public static partial class WalletScreensBuilder
{
    /// <summary>
    /// The animator's duration, the start of the exit 0.4 seconds earlier and the end signal all
    /// use this value, so it can be changed in one place.
    /// </summary>
    public const float ToastSeconds = 4.2f;
    public static readonly Vector2 ToastSize = new(900, 170);

    /// <summary>Toasts drop in at the top of the screen, below the badge, and rise out again.</summary>
    private static void JackpotToasts(Transform overlay, WalletTheme theme)
    {
        // Half the toast's height is included because the position refers to its centre; the top
        // edge thus lies the badge's height plus 40 below the top of the overlay.
        var parent = Ui.Node(overlay, "Jackpot Toasts", new Vector2(0, -BadgeSize.Y - 40 - ToastSize.Y / 2f), ToastSize);
        var rect = parent.RectTransform;
        // With both anchors at the top centre, the negative y counts downwards from the top edge
        // on any screen height.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);

        var template = GameObject.CreateTemplate("Jackpot Toast", rect: true);
        template.RectTransform.SizeDelta = ToastSize;
        var group = template.AddComponent<CanvasGroup>();
        // A toast passes over the screen uninvited, so it must not take presses meant for what
        // lies under it.
        group.BlocksRaycasts = false;
        var ring = template.AddComponent<Image>();
        ring.Shape = ShapeKind.RoundedRectangle;
        ring.CornerRadius = 44;
        Ui.Shade(ring, theme.Gold, theme.GoldDeep);
        ring.RaycastTarget = false;
        // 5 units smaller on each side, which leaves the gold ring visible as a border.
        var face = Ui.Panel(template.Transform, "Face", Vector2.Zero, ToastSize - new Vector2(10, 10), theme.Night, 40);
        Ui.Shade(face, Color.Lerp(theme.Violet, theme.Night, 0.5f), theme.NightDeep);
        var coin = Ui.Panel(template.Transform, "Coin", new Vector2(-ToastSize.X / 2f + 85, 0), new Vector2(110, 110), Color.White);
        coin.Sprite = SatoshiCoinArt.Coin;
        // The texts start at x = -300, just right of the coin, which ends at -310. The amount is
        // aligned right and ends at 425, 25 inside the toast.
        var title = WalletUi.Label(template.Transform, "Title", new Vector2(-40, 34), new Vector2(520, 50), "", 34, theme.Gold, bold: true,
            TextHorizontalAlignment.Left);
        var body = WalletUi.Label(template.Transform, "Body", new Vector2(-40, -28), new Vector2(520, 60), "", 32, Color.White,
            alignment: TextHorizontalAlignment.Left);
        body.BestFit = true;
        body.MinFontSize = 20;
        body.MaxFontSize = 32;
        var amount = WalletUi.Label(template.Transform, "Amount", new Vector2(ToastSize.X / 2f - 130, 0), new Vector2(210, 80), "", 48, theme.Gold, bold: true,
            TextHorizontalAlignment.Right);
        amount.BestFit = true;
        amount.MinFontSize = 26;
        amount.MaxFontSize = 48;

        var display = template.AddComponent<NotificationDisplay>();
        display._title = title;
        display.Body = body;
        display._amount = amount;
        var animator = template.AddComponent<LogoAnimator>();
        // Uses the display's own constant, so the trigger it fires and the one this animator waits
        // for are the same.
        animator.trigger = NotificationDisplay.AnimationTrigger;
        animator.duration = ToastSeconds;
        var toast = template.RectTransform;
        animator.tracks.Add(t =>
        {
            // Goes from 0 to 1 in 0.45 seconds and briefly past 1, so the toast dips a little
            // below its resting place before it settles.
            var arrive = EasingFunctions.Evaluate(Easing.OutBack, Math.Clamp(t / 0.45f, 0f, 1f));
            var leave = EasingFunctions.Evaluate(Easing.InCubic, Math.Clamp((t - (ToastSeconds - 0.4f)) / 0.4f, 0f, 1f));
            // Starts 260 above the resting place, rests at 0 and leaves upwards again. At 4.0
            // seconds InCubic of 0.5 is 0.125, so the toast is 32.5 up and its opacity is 0.875.
            toast.AnchoredPosition = new Vector2(0, 260f * (1f - arrive) + 260f * leave);
            group.Alpha = Math.Clamp(t / 0.15f, 0f, 1f) * (1f - leave);
            // The end is reported from inside the track, so it depends on the track being run once
            // with a t of at least ToastSeconds.
            if (t >= ToastSeconds)
                display.OnAnimFinished();
        });
        display.Animator = animator;

        var controller = parent.AddComponent<NotificationController>();
        // The holder is both the controller's own object and the parent it is given for toasts, so
        // their positions count from the place set above.
        controller._notificationParent = parent.Transform;
        controller.NotificationTemplate = template;
        controller._tryShowNotifOnDataSet = true;
    }
}
