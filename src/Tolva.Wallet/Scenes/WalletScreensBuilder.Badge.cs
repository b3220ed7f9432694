/*
 * Builds the balance badge that sits in the top right corner, together with its info button, its
 * currency tag and its reminder card. Badge creates the parts as children of one template, with
 * Reminder and CurrencyTag returning theirs through out parameters, and then hands them to a
 * WalletDisplay on the same object. The balance, limit, tag and reminder texts start empty. The
 * reminder's movement is a track that computes scale and opacity from the elapsed time, and it
 * shares its length with the animator through ReminderSeconds.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Tolva.Wallet.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Scenes;

public static partial class WalletScreensBuilder
{
    public const string CashOutCaption = "CASH OUT";

    /// <summary>Screens where the badge turns pink: the quiz and its result, which have gold of their own.</summary>
    public static readonly string[] AlternateColourLocations = ["Quiz", "Quiz_Complete", "Play_On"];

    /// <summary>
    /// Sets both the animator's duration and the start of the fade-out, which begins 0.4 seconds
    /// before the end, at 3.0. Keep it well above 0.75, or the fade-out starts before the card has
    /// popped in.
    /// </summary>
    public const float ReminderSeconds = 3.4f;

    /// <summary>
    /// Children are placed from the badge's centre, while the badge itself hangs from the corner of
    /// its parent.
    /// </summary>
    private static GameObject Badge(WalletTheme theme)
    {
        var badge = GameObject.CreateTemplate("Wallet Display", rect: true);
        var rect = badge.RectTransform;
        // Anchors and pivot are both the top right corner, so BadgeOffset is the distance between
        // the two corners and a larger BadgeSize grows to the left and downwards.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(1f, 1f);
        rect.AnchoredPosition = BadgeOffset;
        rect.SizeDelta = BadgeSize;
        var group = badge.AddComponent<CanvasGroup>();

        // The ring takes the theme colour; the face stays night so the balance always reads.
        var ring = badge.AddComponent<Image>();
        ring.Shape = ShapeKind.RoundedRectangle;
        // A radius of half the height turns the rectangle into a pill.
        ring.CornerRadius = BadgeSize.Y / 2f;
        ring.Color = theme.Gold;
        // The ring fills the whole badge and is the button's target graphic, so it has to receive
        // the pointer.
        ring.RaycastTarget = true;
        var button = badge.AddComponent<Button>();
        button.TargetGraphic = ring;
        button.PressedScale = 0.96f;
        // Being 10 smaller each way, the face leaves 5 units of the ring visible all round, and
        // its radius shrinks by the same 5 to keep the border even.
        var face = Ui.Panel(badge.Transform, "Face", Vector2.Zero, BadgeSize - new Vector2(10, 10), theme.Night, (BadgeSize.Y - 10) / 2f);
        Ui.Shade(face, Color.Lerp(theme.Violet, theme.Night, 0.55f), theme.NightDeep);

        // The badge's left edge as seen from its centre. The coin covers left + 14 to left + 94,
        // and both text lines start at left + 100.
        var left = -BadgeSize.X / 2f;
        var icon = Ui.Panel(badge.Transform, "Icon", new Vector2(left + 54, 0), new Vector2(80, 80), Color.White);
        icon.Sprite = SatoshiCoinArt.Coin;
        icon.PreserveAspect = true;

        var value = WalletUi.Label(badge.Transform, "Balance", new Vector2(left + 100 + 98, 14), new Vector2(196, 56), "", 46, Color.White, bold: true,
            alignment: TextHorizontalAlignment.Left);
        // Long balances shrink from 46 down to 26 instead of wrapping, which would push them into
        // the line below.
        value.BestFit = true;
        value.MinFontSize = 26;
        value.MaxFontSize = 46;
        value.WordWrap = false;
        var min = WalletUi.Label(badge.Transform, "Min Cashout", new Vector2(left + 100 + 98, -26), new Vector2(196, 32), "", 25, theme.Muted,
            alignment: TextHorizontalAlignment.Left);
        min.BestFit = true;
        min.MinFontSize = 14;
        min.MaxFontSize = 25;
        min.WordWrap = false;

        // A plain panel with no Button of its own: the press belongs to the button on the whole
        // badge. Its right edge stays 76 - 62 = 14 inside the badge.
        var cashOut = Ui.Panel(badge.Transform, "Cash Out", new Vector2(BadgeSize.X / 2f - 76, 0), new Vector2(124, 64), theme.Pink, 32);
        Ui.Shade(cashOut, theme.Pink, Color.Lerp(theme.Pink, Color.Black, 0.22f));
        var caption = WalletUi.Label(cashOut.Transform, "Caption", Vector2.Zero, new Vector2(124, 64), CashOutCaption, 22, Color.White, bold: true);
        caption.RectTransform.Stretch();

        // Centred 46 outside the left edge with a size of 64, so a gap of 14 separates it from the
        // badge and the two buttons do not overlap.
        var info = WalletUi.RoundButton(badge.Transform, "More Info", new Vector2(left - 46, 0), 64, "i", Color.Lerp(theme.Violet, theme.Night, 0.3f), Color.White);
        info.AddComponent<Button_ShowInfo>();

        var reminder = Reminder(badge.Transform, theme, out var title, out var subtitle, out var animator);
        var currencyTag = CurrencyTag(badge.Transform, theme, out var currencyText);

        // Everything assigned below must exist by now, which is why the reminder and the tag are
        // built first.
        var display = badge.AddComponent<WalletDisplay>();
        display._button = button;
        display.CanvasGroup = group;
        display.ValueText = value;
        display.MinWithdrawText = min;
        display._iconRectTransform = icon.RectTransform;
        display._moreInfoButton = info.GameObject;
        display._reminderObject = reminder;
        display._reminderTitle = title;
        display._reminderSubtitle = subtitle;
        display.ReminderAnimator = animator;
        display.CurrencyLabelObject = currencyTag;
        display.CurrencyLabelText = currencyText;
        display.CurrencyLabelCapitals = true;
        // Joined with plus signs so that {0} stays in the text as the placeholder for the amount;
        // in an interpolated string it would be replaced by a literal 0.
        display._minWithdrawFormat = "Min Cashout: <sprite index=1 color=" + theme.Muted.ToHex() + "/> {0}";
        display._defaultColor = theme.Gold;
        display._alternateColor = theme.Pink;
        // Only the ring is listed for recolouring, so the face keeps its contrast with the text
        // whichever of the two colours applies.
        display._imagesToColor = [ring];
        display._loactionsToUseAlternateColor = AlternateColourLocations;
        return badge;
    }

    /// <summary>
    /// A mint tag just under the badge, below the balance, naming a unit that is not real satoshis. It stays
    /// right of the lobby's title, which ends where the badge's balance begins.
    /// </summary>
    private static GameObject CurrencyTag(Transform badge, WalletTheme theme, out TextLabel text)
    {
        var size = new Vector2(256, 44);
        // The tag's top edge is 6 below the badge's bottom edge; half of each height is subtracted
        // because positions refer to centres.
        var tag = Ui.Panel(badge, "Currency Label", new Vector2(62, -BadgeSize.Y / 2f - size.Y / 2f - 6), size, theme.Mint, size.Y / 2f);
        Ui.Shade(tag, theme.Mint, Color.Lerp(theme.Mint, Color.Black, 0.18f));
        // The text box is 14 narrower on each side, which keeps words out of the rounded ends.
        text = WalletUi.Label(tag.Transform, "Text", Vector2.Zero, size - new Vector2(28, 0), "", 24, theme.NightDeep, bold: true);
        text.BestFit = true;
        text.MinFontSize = 16;
        text.MaxFontSize = 24;
        text.WordWrap = false;
        return tag.GameObject;
    }

    /// <summary>A light card under the badge that pops in, stays and fades.</summary>
    private static GameObject Reminder(Transform badge, WalletTheme theme, out TextLabel title, out TextLabel subtitle, out LogoAnimator animator)
    {
        // The reminder's right edge lines up with the badge's and its top lies 96 below the badge.
        // The currency tag ends at 6 + 44 = 50 below, so both can be visible together.
        var size = new Vector2(520, 150);
        // Low enough to clear the lobby's title beside the badge.
        var holder = Ui.Node(badge, "Reminder", new Vector2(BadgeSize.X / 2f - size.X / 2f, -BadgeSize.Y / 2f - 96 - size.Y / 2f), size);
        var group = holder.AddComponent<CanvasGroup>();
        // The card is only a message, so presses go through it to whatever lies beneath.
        group.BlocksRaycasts = false;
        var card = Ui.Panel(holder.Transform, "Card", Vector2.Zero, size, theme.Card, 30);
        var coin = Ui.Panel(card.Transform, "Coin", new Vector2(-size.X / 2f + 62, 0), new Vector2(76, 76), Color.White);
        coin.Sprite = SatoshiCoinArt.Coin;
        // Both lines run from -150 to 250, starting 10 to the right of the coin, which ends at
        // -160.
        title = WalletUi.Label(card.Transform, "Title", new Vector2(50, 26), new Vector2(400, 50), "", 36, theme.Ink, bold: true, TextHorizontalAlignment.Left);
        subtitle = WalletUi.Label(card.Transform, "Subtitle", new Vector2(50, -26), new Vector2(400, 50), "", 27, theme.Ink.WithAlpha(0.75f),
            alignment: TextHorizontalAlignment.Left);
        subtitle.BestFit = true;
        subtitle.MinFontSize = 18;
        subtitle.MaxFontSize = 27;

        animator = holder.AddComponent<LogoAnimator>();
        // The trigger comes from WalletDisplay's own constant, so the side that fires it and the
        // side that listens cannot drift apart.
        animator.trigger = WalletDisplay.ReminderTrigger;
        animator.duration = ReminderSeconds;
        var rect = holder.RectTransform;
        // Works out the whole look from t, in seconds, and remembers nothing between calls, so
        // playing it again from 0 needs no reset.
        animator.tracks.Add(t =>
        {
            // The scale grows from 0.6 to 1 within 0.35 seconds. OutBack passes 1 before settling,
            // which gives the pop its small overshoot.
            var pop = EasingFunctions.Evaluate(Easing.OutBack, Math.Clamp(t / 0.35f, 0f, 1f));
            // Stays 1 until 3.0 seconds, is 0.5 at 3.2 and reaches 0 at 3.4.
            var fade = 1f - Math.Clamp((t - (ReminderSeconds - 0.4f)) / 0.4f, 0f, 1f);
            rect.LocalScale = new Vector3(0.6f + 0.4f * pop, 0.6f + 0.4f * pop, 1f);
            // The fade-in over the first 0.2 seconds is multiplied by the fade-out, so one line
            // serves both ends: 0.5 at 0.1 seconds, 1 in the middle, 0 at the end.
            group.Alpha = Math.Clamp(t / 0.2f, 0f, 1f) * fade;
        });
        return holder;
    }
}
