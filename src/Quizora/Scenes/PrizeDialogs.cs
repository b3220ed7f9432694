/*
 * Builds the leave-prize dialog and the resume offer as object trees under a given parent. Each
 * has an outer holder that carries the dialog component and an inner panel with the scrim and card
 * from Card. The builders fill the card, bind a keyboard shortcut, hand the parts to the component
 * and only then hide the panel. The holder is not switched off, so the component can stay active
 * while nothing of its dialog is visible.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The two dialogs about a won prize: "Leave your … prize?" before it is left behind, and the lobby's offer to
/// resume a quiz the player left open. Both are a scrim over everything and a light card with a pink ribbon.
/// </summary>
public static class PrizeDialogs
{
    public const string LeaveCaption = "LEAVE";
    public const string StayCaption = "KEEP PLAYING";
    public const string LeaveNote = "Leave now and the prize is gone for good.";
    public const string ResumeCaption = "RESUME";
    public const string GiveUpCaption = "GIVE IT UP";
    public const string ResumeRibbon = "WELCOME BACK!";

    /// <summary>
    /// The leave button, 100 high at y = -250, ends at -300, which is 20 units above this card's
    /// lower edge at -320. A shorter card would need the buttons moved too.
    /// </summary>
    public static readonly Vector2 LeaveCardSize = new(860, 640);
    public static readonly Vector2 ResumeCardSize = new(880, 1060);

    /// <summary>The leave dialog under <paramref name="parent"/>; <paramref name="askButtons"/> open it instead of leaving at once.</summary>
    public static LeavePrizeDialog BuildLeavePrize(Transform parent, params Button[] askButtons)
    {
        // The component goes on this holder and not on the panel, because the panel is deactivated
        // below and a component on it would go inactive with it.
        var holder = Ui.Stretched(parent, "Leave Prize Dialog");
        var (panel, card) = Card(holder.Transform, LeaveCardSize, "WAIT!", Palette.Pink);
        // The title starts empty; the dialog gets a reference to it below so that the text can be
        // set later.
        var title = Ui.Label(card, "Title", new Vector2(0, 130), new Vector2(760, 140), "", 58, Palette.Ink, bold: true);
        var note = Ui.Label(card, "Note", new Vector2(0, 30), new Vector2(720, 60), LeaveNote, 36, Palette.Ink);
        note.Color = Palette.Ink.WithAlpha(0.7f);
        var stay = Ui.PillButton(card, "Stay Button", new Vector2(0, -110), new Vector2(580, 140), StayCaption, Palette.Pink);
        stay.PressedScale = 0.95f;
        // The caption is a child label made by PillButton, so it has to be looked up to change its
        // size. The null-forgiving mark means a button without a label would throw here, while the
        // scene is being built.
        stay.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 54;
        var leave = Ui.PillButton(card, "Leave Button", new Vector2(0, -250), new Vector2(380, 100), LeaveCaption, Palette.Violet);
        leave.PressedScale = 0.95f;

        // Escape closes the dialog the safe way: the prize is kept.
        KeyBindings.Shortcut(stay, KeyBindings.BackKeys);

        var dialog = holder.AddComponent<LeavePrizeDialog>();
        dialog.Panel = panel;
        dialog.Card = card;
        dialog._title = title;
        dialog._leaveButton = leave;
        dialog.StayButton = stay;
        // The spread makes a new collection, so later changes to the caller's array do not reach
        // the dialog. With no buttons passed, it is empty.
        dialog.AskButtons = [.. askButtons];
        // Hidden last, once the tree is complete and every reference is set.
        panel.SetActive(false);
        return dialog;
    }

    /// <summary>The resume offer, over the lobby; it asks the server itself once the game has loaded.</summary>
    public static QuizResumeOffer BuildResumeOffer(Transform parent, Spinner spinner, PrizeIcons icons)
    {
        var holder = Ui.Stretched(parent, "Quiz Resume Offer");
        var (panel, card) = Card(holder.Transform, ResumeCardSize, ResumeRibbon, Palette.Pink);
        // The stage spans y = 60 to 440, between the title box, which ends at 55, and the ribbon,
        // which starts at 460.
        var stage = Ui.Node(card, "Prize Stage", new Vector2(0, 250), new Vector2(380, 380));
        GameUi.Sunburst(stage.Transform, Palette.Gold.WithAlpha(0.4f));
        var glow = Ui.Panel(stage.Transform, "Glow", Vector2.Zero, new Vector2(340, 340), Palette.Gold.WithAlpha(0.55f));
        glow.Shape = ShapeKind.Ellipse;
        glow.Gradient = GradientKind.Radial;
        // Fades to the same gold at zero alpha, so only the opacity changes towards the rim and no
        // other hue creeps in.
        glow.GradientColor = Palette.Gold.WithAlpha(0f);
        var image = Ui.Panel(stage.Transform, "Prize Image", Vector2.Zero, new Vector2(300, 300), Color.White);
        // Prize pictures may have any proportions; this fits them in the 300 by 300 box without
        // stretching.
        image.PreserveAspect = true;
        image.AddComponent<Presentation.ScaleUpLoop>().maxScaleMultiplier = 1.05f;

        var title = Ui.Label(card, "Title", new Vector2(0, -20), new Vector2(780, 150), "", 60, Palette.Ink, bold: true);
        var progress = Ui.Label(card, "Progress", new Vector2(0, -120), new Vector2(740, 60), "", 38, Palette.Ink);
        progress.Color = Palette.Ink.WithAlpha(0.7f);
        var resume = Ui.PillButton(card, "Resume Button", new Vector2(0, -260), new Vector2(600, 150), ResumeCaption, Palette.Pink);
        resume.PressedScale = 0.95f;
        resume.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 62;
        var giveUp = Ui.PillButton(card, "Give Up Button", new Vector2(0, -410), new Vector2(400, 100), GiveUpCaption, Palette.Violet);
        giveUp.PressedScale = 0.95f;

        // Only resuming gets a shortcut here. Giving the prize up has none, so a stray key press
        // does not trigger it through this binding.
        KeyBindings.Shortcut(resume, KeyBindings.ConfirmKeys);

        var offer = holder.AddComponent<QuizResumeOffer>();
        offer.Panel = panel;
        offer.Card = card;
        offer._title = title;
        offer.ProgressText = progress;
        offer._prizeImage = image;
        offer.ResumeButton = resume;
        offer.GiveUpButton = giveUp;
        offer.Spinner = spinner;
        offer._prizeIcons = icons;
        panel.SetActive(false);
        return offer;
    }

    /// <summary>
    /// Builds the shared scrim, card and ribbon, and returns the panel, to show or hide the whole
    /// dialog, with the card transform, to which the contents are parented. The panel is still
    /// active on return; each caller hides it after filling it.
    /// </summary>
    private static (GameObject Panel, Transform Card) Card(Transform parent, Vector2 size, string ribbonText, Color ribbonColour)
    {
        var panel = Ui.Stretched(parent, "Panel");
        var scrim = panel.AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        // Nothing under the dialog can be pressed while it asks.
        scrim.RaycastTarget = true;
        var card = Ui.Panel(panel.Transform, "Card", new Vector2(0, -40), size, Palette.Card, 56);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Color.FromBytes(0xEC, 0xE4, 0xFF);
        // The ribbon straddles the card's top edge. For the leave card, 640 high, its centre is at
        // 320 - 10 = 310 and it spans 250 to 370, so 50 units stick out above the card.
        var ribbon = Ui.Panel(card.Transform, "Ribbon", new Vector2(0, size.Y / 2f - 10), new Vector2(520, 120), ribbonColour, 60);
        ribbon.Gradient = GradientKind.Linear;
        ribbon.GradientAngle = -90f;
        ribbon.GradientColor = Color.Lerp(ribbonColour, Color.Black, 0.2f);
        Ui.Label(ribbon.Transform, "Ribbon Text", Vector2.Zero, new Vector2(520, 120), ribbonText, 60, Color.White, bold: true);
        return (panel, card.Transform);
    }
}
