/*
 * Builds the answer button template and the two result screens of the quiz, one offering to
 * continue after a miss and one celebrating the win. Both result screens start from CardScreen,
 * which supplies the backdrop, card and ribbon and returns the screen inactive. The builder then
 * fills the card, adds the controller and the sound, and assigns their references while the screen
 * is still off. Whoever shows a screen activates it afterwards, with all of its parts in place.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Scenes;

public static partial class QuizScreen
{
    public const string ContinueTitle = "SO CLOSE!";
    public const string ContinueSubtitle = "Watch a video to keep your progress and get a new question";
    public const string KeepPlayingCaption = "KEEP PLAYING";
    public const string LeaveCaption = "NO THANKS";
    public const string SuccessTitle = "YOU DID IT!";
    public const string SuccessSubtitle = "Every answer right. Your prize is in your wallet.";
    public const string ContinueCaption = "COLLECT";
    public const string ShareCaption = "SHARE";

    /// <summary>
    /// Contents are placed from the card's centre, so the usable range is y = -620 to 620. A change
    /// of height moves the ribbon, but not the other parts, whose positions are fixed numbers.
    /// </summary>
    public static readonly Vector2 CardSize = new(880, 1240);

    /// <summary>Where the result cards sit: low enough that the wallet's reminder card under the badge never covers the title ribbon.</summary>
    public const float CardCentreY = -100f;
    /// <summary>
    /// The two button rows use the same places on both result cards. The upper button, 160 high at
    /// -330, ends at -410; the lower, 110 high at -500, spans -445 to -555, which leaves 35 units
    /// between them and 65 below.
    /// </summary>
    public static readonly Vector2 KeepPlayingPosition = new(0, -330);
    public static readonly Vector2 LeavePosition = new(0, -500);
    public static readonly Vector2 CollectPosition = new(0, -330);
    public static readonly Vector2 SharePosition = new(0, -500);

    /// <summary>
    /// Stacks every look of an answer in one template: the base is always there, and the marks for
    /// selected, correct and incorrect are separate objects that start hidden and are switched by
    /// AnswerButton. Siblings draw in order of creation, so the order of the calls below decides
    /// what covers what.
    /// </summary>
    private static GameObject AnswerTemplate()
    {
        var template = GameObject.CreateTemplate("Answer", rect: true);
        template.RectTransform.SizeDelta = AnswerSize;
        var t = template.Transform;
        // Same size as the base but 8 units lower, so only a strip along the bottom shows. A
        // corner radius of half the height makes the ends fully round.
        var shadow = Ui.Panel(t, "Shadow", new Vector2(0, -8), AnswerSize, new Color(0f, 0f, 0f, 0.3f), AnswerSize.Y / 2f);
        var baseImage = Ui.Panel(t, "Base", Vector2.Zero, AnswerSize, Palette.Card, AnswerSize.Y / 2f);
        baseImage.Gradient = GradientKind.Linear;
        baseImage.GradientAngle = -90f;
        baseImage.GradientColor = Color.FromBytes(0xE4, 0xDC, 0xFA);
        // The button sits on this image, so the image has to receive touches for the answer to be
        // pressed.
        baseImage.RaycastTarget = true;
        var button = baseImage.AddComponent<Button>();
        button.TargetGraphic = baseImage;
        button.PressedScale = 0.97f;
        // Answers lock while a reply is awaited; the marks and the dimming say so, not a grey tint.
        button.Colors = ColorBlock.Default with { Disabled = ColorBlock.Default.Normal };
        _ = shadow;

        // Makes a hidden cover of exactly the base's size and corner radius, so once shown it
        // replaces the base's colours completely.
        Image Overlay(string name, Color top, Color bottom)
        {
            var overlay = Ui.Panel(t, name, Vector2.Zero, AnswerSize, top, AnswerSize.Y / 2f);
            overlay.Gradient = GradientKind.Linear;
            overlay.GradientAngle = -90f;
            overlay.GradientColor = bottom;
            overlay.GameObject.SetActive(false);
            return overlay;
        }
        // Growing the size by 16 leaves a gold rim of 8 units on each side; the radius grows by
        // the same 8 so that the rim keeps an even width around the curved ends.
        var selected = Ui.Panel(t, "Selected", Vector2.Zero, AnswerSize + new Vector2(16, 16), Palette.Gold, AnswerSize.Y / 2f + 8);
        // Moved behind the shadow and the base. Left in creation order, it would cover the base
        // with solid gold instead of showing as a rim.
        selected.Transform.SetSiblingIndex(0);
        selected.GameObject.SetActive(false);
        var correct = Overlay("Correct", QuizArt.Right, QuizArt.RightDeep);
        var incorrect = Overlay("Incorrect", QuizArt.Wrong, QuizArt.WrongDeep);
        // A child of the incorrect overlay, so it appears and disappears with it and needs no
        // reference of its own.
        var cross = Ui.Panel(incorrect.Transform, "Cross", new Vector2(AnswerSize.X / 2f - 75, 0), new Vector2(96, 96), Color.White);
        cross.Sprite = QuizArt.Cross;

        // Created after the overlays so that the text stays readable on top of them. The box stops
        // 110 units short of each end, where the ticket on the left and the tick or cross on the
        // right are centred 75 units from the edge.
        var text = Ui.Label(t, "Text", Vector2.Zero, AnswerSize - new Vector2(220, 20), "", 50, Color.Black, bold: true);
        // Unlike the cross, the tick is a sibling of its overlay with its own active flag, so it
        // can be shown without the green cover.
        var tick = Ui.Panel(t, "Correct Tick", new Vector2(AnswerSize.X / 2f - 75, 0), new Vector2(96, 96), Color.White);
        tick.Sprite = QuizArt.Tick;
        tick.GameObject.SetActive(false);
        var ticket = Ui.Node(t, "Ticket", new Vector2(-AnswerSize.X / 2f + 75, 0), new Vector2(80, 80));
        ticket.SetActive(false);

        var answer = template.AddComponent<AnswerButton>();
        answer._text = text;
        answer._baseImage = baseImage;
        answer._button = button;
        answer._selectedOverlay = selected.GameObject;
        answer._correctOverlay = correct.GameObject;
        answer._incorrectOverlay = incorrect.GameObject;
        answer._correctTick = tick.GameObject;
        answer._ticket = ticket;
        // A group on the root acts on the base, text and marks together, so the answer can be
        // dimmed as one piece.
        answer.Group = template.AddComponent<CanvasGroup>();
        return template;
    }

    /// <summary>
    /// Makes a full-screen backdrop with a centred card and a title ribbon. The screen comes back
    /// inactive, so callers can add components and set their fields before anything is enabled. The
    /// title label is returned for a caller that changes it later.
    /// </summary>
    private static (GameObject Screen, Transform Card, TextLabel Title) CardScreen(Transform parent, string name, string title, Color ribbonColour)
    {
        var screen = Ui.Stretched(parent, name);
        var scrim = screen.AddComponent<Image>();
        scrim.Color = Palette.Night;
        scrim.Gradient = GradientKind.Linear;
        scrim.GradientAngle = -90f;
        scrim.GradientColor = Palette.NightDeep;
        // The backdrop takes the touches that miss the card, so the quiz underneath cannot be
        // pressed.
        scrim.RaycastTarget = true;
        var card = Ui.Panel(screen.Transform, "Card", new Vector2(0, CardCentreY), CardSize, Palette.Card, 64);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Color.FromBytes(0xEC, 0xE4, 0xFF);
        // With the card 1240 high the ribbon's centre is at 610 and it spans 545 to 675, so it
        // rises 55 units above the card.
        var ribbon = Ui.Panel(card.Transform, "Title Ribbon", new Vector2(0, CardSize.Y / 2f - 10), new Vector2(600, 130), ribbonColour, 65);
        ribbon.Gradient = GradientKind.Linear;
        ribbon.GradientAngle = -90f;
        ribbon.GradientColor = Color.Lerp(ribbonColour, Color.Black, 0.2f);
        var titleText = Ui.Label(ribbon.Transform, "Title", Vector2.Zero, new Vector2(600, 130), title, 68, Color.White, bold: true);
        screen.SetActive(false);
        return (screen, card.Transform, titleText);
    }

    /// <summary>
    /// Sizes everything from one number: for 280 the glow is 308 wide and the picture 252. At its
    /// largest pulse the picture reaches about 265, still inside the glow. Only the image is
    /// returned, since the prize picture is the part that changes.
    /// </summary>
    private static Image PrizeStage(Transform card, Vector2 position, float size)
    {
        var stage = Ui.Node(card, "Prize Stage", position, new Vector2(size, size));
        var glow = Ui.Panel(stage.Transform, "Glow", Vector2.Zero, new Vector2(size * 1.1f, size * 1.1f), Palette.Gold.WithAlpha(0.55f));
        glow.Shape = ShapeKind.Ellipse;
        glow.Gradient = GradientKind.Radial;
        glow.GradientColor = Palette.Gold.WithAlpha(0f);
        var image = Ui.Panel(stage.Transform, "Prize Image", Vector2.Zero, new Vector2(size * 0.9f, size * 0.9f), Color.White);
        image.PreserveAspect = true;
        image.AddComponent<ScaleUpLoop>().maxScaleMultiplier = 1.05f;
        return image;
    }

    /// <summary>
    /// Lays out the offer to keep playing from top to bottom: the right answer, the subtitle or
    /// notice, progress, the prize and two buttons. Labels created with empty text are filled
    /// through the controller.
    /// </summary>
    private static ContinueScreenController BuildContinueScreen(Transform parent)
    {
        var (screen, c, title) = CardScreen(parent, "Continue Screen", ContinueTitle, Palette.Pink);
        // The right answer first, in a green chip with its tick: after a time-out it is the first time the player sees it.
        var chip = Ui.Panel(c, "Right Answer", new Vector2(0, 470), new Vector2(780, 96), QuizArt.Right, 48);
        chip.Gradient = GradientKind.Linear;
        chip.GradientAngle = -90f;
        chip.GradientColor = QuizArt.RightDeep;
        // Placed from the chip's left end: -390 + 56 = -334, so the tick ends at -302. The answer
        // text, 660 wide and centred at 30, starts at -300, just to its right.
        var tick = Ui.Panel(chip.Transform, "Tick", new Vector2(-780 / 2f + 56, 0), new Vector2(64, 64), Color.White);
        tick.Sprite = QuizArt.Tick;
        var rightAnswer = Ui.Label(chip.Transform, "Right Answer Text", new Vector2(30, 0), new Vector2(660, 90), "", 38, Color.White, bold: true);
        // Hidden at first, so no empty green chip shows before there is an answer to put in it.
        chip.GameObject.SetActive(false);
        var subtitle = Ui.Label(c, "Subtitle", new Vector2(0, 355), new Vector2(740, 100), ContinueSubtitle, 36, Palette.Ink);
        subtitle.Color = Palette.Ink.WithAlpha(0.75f);
        // Shares the subtitle's position, so the two would print over each other if both were
        // active; the notice starts hidden.
        var notice = Ui.Label(c, "Notice", new Vector2(0, 355), new Vector2(760, 100), "", 34, QuizArt.WrongDeep, bold: true);
        notice.GameObject.SetActive(false);
        var progress = Pills(c, "Progress", new Vector2(0, 250), Palette.Ink);
        // Recolours the pills with a faint ink tint so that they show on this light card. Each
        // pill must carry an Image, or the lookup throws.
        foreach (var pill in progress._progressPills)
            pill.GetComponent<Image>()!.Color = Palette.Ink.WithAlpha(0.12f);
        var image = PrizeStage(c, new Vector2(0, 60), 280);
        var amount = Ui.Label(c, "Prize Amount", new Vector2(0, -115), new Vector2(760, 110), "", 90, Palette.Ink, bold: true);
        amount.SpriteAtlas = Lobby.Atlas;
        var prizeSubtitle = Ui.Label(c, "Prize Subtitle", new Vector2(0, -195), new Vector2(760, 56), "is still waiting for you", 34, Palette.Ink);
        prizeSubtitle.Color = Palette.Ink.WithAlpha(0.65f);

        var keep = Ui.PillButton(c, "Keep Playing Button", KeepPlayingPosition, new Vector2(640, 160), KeepPlayingCaption, Palette.Pink);
        keep.PressedScale = 0.95f;
        var keepCaption = keep.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        keepCaption.FontSize = 58;
        // Moves the caption's left edge in by 60 units and leaves the right one alone, making room
        // for the video mark centred 70 units from the button's left end.
        keepCaption.RectTransform.OffsetMin = new Vector2(60, 0);
        var mark = Ui.Panel(keep.Transform, "Video Mark", new Vector2(-640 / 2f + 70, 0), new Vector2(64, 64), Color.White);
        mark.Sprite = WheelArt.Play;
        var leave = Ui.PillButton(c, "Leave Button", LeavePosition, new Vector2(440, 110), LeaveCaption, Palette.Violet);
        leave.PressedScale = 0.95f;

        // The screen is still inactive here, so the controller gets all its references before it
        // is first enabled.
        var controller = screen.AddComponent<ContinueScreenController>();
        controller._title = title;
        controller.RightAnswerText = rightAnswer;
        controller.RightAnswer = chip.GameObject;
        controller._subtitle = subtitle;
        controller.NoticeText = notice;
        controller._prizeAmount = amount;
        controller._prizeSubtitle = prizeSubtitle;
        controller._prizeImage = image;
        controller._keepPlayingButton = keep;
        controller._leaveButton = leave;
        controller._progressBar = progress;
        // The sound is set before the screen is first activated, so it is ready when the component
        // is enabled.
        screen.AddComponent<PlayOnEnable>().Sound = GameSounds.Event("Continue Whoosh", GameSounds.Whoosh(), 0.5f);
        return controller;
    }

    /// <summary>
    /// Lays out the win: a pulsing coin on a sunburst, the amount, a note and two buttons. Only the
    /// amount and note labels and the buttons are handed to QuizCompleted; the rest is fixed
    /// decoration.
    /// </summary>
    private static QuizCompleted BuildSuccessScreen(Transform parent)
    {
        // The ribbon's label is discarded because this title is not handed on to be changed.
        var (screen, c, _) = CardScreen(parent, "Success Screen", SuccessTitle, Palette.Mint);
        var stage = Ui.Node(c, "Coin Stage", new Vector2(0, 250), new Vector2(520, 520));
        GameUi.Sunburst(stage.Transform, Palette.Gold.WithAlpha(0.45f));
        var coin = Ui.Panel(stage.Transform, "Coin", Vector2.Zero, new Vector2(340, 340), Color.White);
        // The wallet's own coin, so the prize won looks like the coins that fly into the badge.
        coin.Sprite = Tolva.Wallet.UI.Juice.SatoshiCoinArt.Coin;
        coin.Color = Color.White;
        coin.AddComponent<ScaleUpLoop>().maxScaleMultiplier = 1.06f;

        // The radius of 75 is half the height, which gives round ends. The pill spans y = -155 to
        // -5, just under the coin stage, which ends at -10.
        var amountPill = Ui.Panel(c, "Won Amount Pill", new Vector2(0, -80), new Vector2(640, 150), Palette.Violet, 75);
        amountPill.Gradient = GradientKind.Linear;
        amountPill.GradientAngle = -90f;
        amountPill.GradientColor = Color.Lerp(Palette.Violet, Color.Black, 0.25f);
        var won = Ui.Label(amountPill.Transform, "Won Amount", Vector2.Zero, new Vector2(620, 150), "", 96, Color.White, bold: true);
        won.SpriteAtlas = Lobby.Atlas;
        var note = Ui.Label(c, "Subtitle", new Vector2(0, -200), new Vector2(760, 70), SuccessSubtitle, 36, Palette.Ink);
        note.Color = Palette.Ink.WithAlpha(0.7f);

        var collect = Ui.PillButton(c, "Collect Button", CollectPosition, new Vector2(620, 160), ContinueCaption, Palette.Pink);
        collect.PressedScale = 0.95f;
        collect.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 64;
        var share = Ui.PillButton(c, "Share Button", SharePosition, new Vector2(440, 110), ShareCaption, Palette.Violet);
        share.PressedScale = 0.95f;

        // Parented to the screen and not to the card, so its position is not tied to the card's
        // offset; added after the card, it comes later in the sibling order.
        GameUi.Confetti(screen.Transform, new Vector2(0, 500), 90);

        var completed = screen.AddComponent<QuizCompleted>();
        completed._wonAmountText = won;
        completed.NoteText = note;
        completed.ContinueButton = collect;
        completed.ShareButton = share;
        screen.AddComponent<PlayOnEnable>().Sound = GameSounds.Event("Success Flash", GameSounds.PrizeFlash(), 0.8f);
        return completed;
    }
}
