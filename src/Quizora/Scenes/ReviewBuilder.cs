/*
 * Assembles the rating prompt: Build puts the review service and the answer counter into a scene,
 * and Popup makes the template that the service shows. Popup draws the card and its five stars,
 * then BuildAsk and BuildThanks add two panels that share the space below the stars, and each
 * stores its controls on the same RatingPopup. That component does the work at run time; here it
 * is only given references. Vertical positions are counted from the card's top or bottom edge
 * through Top, so a new card height moves both groups.
 */
using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Quizora.Review;
using Tolva;
using Tolva.Messaging.Scenes;

namespace Quizora.Scenes;

/// <summary>
/// The rating prompt of "Main": the review service (<see cref="NativeReview"/> over the game's rating popup), the
/// daily answer count that asks for it (<see cref="ReviewChecker"/>), and the popup itself in the look of the
/// messages' rating card: the same gold stars, title and colours, with a comment box and a send button.
/// </summary>
public static class ReviewBuilder
{
    /// <summary>Over the message popups; under adverts and the "couldn't open the link" popup.</summary>
    public const int SortOrder = 860;

    public const string Body = "Your stars go straight to the Quizora team.\nTell us more if you like:";
    public const string CommentPlaceholder = "Add a comment (optional)";
    public const string LaterCaption = "Not now";

    /// <summary>What the box shows without scrolling; the server would keep more.</summary>
    public const int CommentLimit = 200;

    /// <summary>
    /// Keep this above CommentPosition and ActionPosition. Static fields are initialised in the
    /// order they are written, and both read CardSize through Top; placed earlier they would see a
    /// height of 0.
    /// </summary>
    public static readonly Vector2 CardSize = new(920, 1250);
    public static readonly Vector2 CommentSize = new(800, 250);
    public const float StarSize = 128f;
    public const float StarSpacing = 150f;
    public const float CloseDiameter = 100f;

    /// <summary>
    /// Half the height, 625 here: the card's upper edge measured from its centre, with -Top as the
    /// lower edge.
    /// </summary>
    private static float Top => CardSize.Y / 2f;

    /// <summary>Where the stars' centres sit on the card.</summary>
    public static Vector2 StarPosition(int index) => new((index - 2) * StarSpacing, Top - 190);

    /// <summary>
    /// Works out as y 625 - 725 = -100, so the box covers 25 down to -225. ActionPosition gives
    /// -375, and its 140-high buttons start at -305, which leaves the gap for the error line.
    /// </summary>
    public static readonly Vector2 CommentPosition = new(0, Top - 725);
    public static readonly Vector2 ActionPosition = new(0, -Top + 250);

    /// <summary>
    /// Row i belongs to star i + 1 and lists its digit key and its keypad key. Popup indexes this
    /// once per star, so it needs five rows.
    /// </summary>
    private static readonly Key[][] StarKeys =
        [[Key.D1, Key.Keypad1], [Key.D2, Key.Keypad2], [Key.D3, Key.Keypad3], [Key.D4, Key.Keypad4], [Key.D5, Key.Keypad5]];

    /// <summary>The review service and the answer count in <paramref name="scene"/>; <paramref name="storePage"/> is the store link offered.</summary>
    public static NativeReview Build(Scene scene, string? storePage)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var template = Popup();
        // A null or empty link falls back to the messaging default, so the thanks panel's store
        // button has a page to offer.
        var page = string.IsNullOrEmpty(storePage) ? Tolva.Messaging.TolvaMessagingController.DefaultStoreUrl : storePage;
        var reviewObject = new GameObject("NativeReview", scene);
        var review = reviewObject.AddComponent<NativeReview>();
        // Only stores a factory. The service is made when NativeReview calls it, and each one made
        // gets the same template and page.
        review.CreateService = owner => new RatingPopupService(owner, template, page);
        new GameObject("ReviewChecker", scene).AddComponent<ReviewChecker>();
        return review;
    }

    /// <summary>The rating popup's template, holding a <see cref="RatingPopup"/>.</summary>
    public static GameObject Popup()
    {
        var template = GameObject.CreateTemplate("Rating Popup", rect: true);
        template.RectTransform.Stretch();
        // The popup has a canvas of its own, so its place among other popups comes from SortOrder
        // and not from where it is put in the tree.
        template.AddComponent<Canvas>().SortOrder = SortOrder;
        var scrim = Ui.Stretched(template.Transform, "Scrim").AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        scrim.RaycastTarget = true;

        var card = Ui.Panel(template.Transform, "Card", Vector2.Zero, CardSize, Palette.Card, 56);
        Ui.Shade(card, Palette.Card, MainScene.MessagingTheme.CardShade);
        card.RaycastTarget = true;
        var c = card.Transform;
        // Added before the contents, since the star loop and both panel builders write their
        // controls into it.
        var popup = template.AddComponent<RatingPopup>();

        // Made before the stars so that it lies behind them. The row of stars is 4 * 150 + 128 =
        // 728 wide, and the glow's 780 reaches slightly past both ends.
        var glow = Ui.Panel(c, "Glow", new Vector2(0, Top - 190), new Vector2(780, 230), Palette.Gold.WithAlpha(0.13f), 115);
        glow.Shape = ShapeKind.Ellipse;
        var buttons = new Button[5];
        var images = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            // Indices 0 to 4 give x -300, -150, 0, 150 and 300, all at y 435. The stars are 128
            // wide, so 22 units separate them. Both arrays keep this order, which makes the rating
            // index + 1.
            var star = Ui.Panel(c, "Star " + (i + 1), StarPosition(i), new Vector2(StarSize, StarSize), Color.White);
            star.Sprite = StarArt.Star;
            star.PreserveAspect = true;
            star.RaycastTarget = true;
            var button = star.AddComponent<Button>();
            button.TargetGraphic = star;
            button.PressedScale = 0.88f;
            // Stars keep their own colours when they cannot be pressed (sending, rated): they show the rating.
            button.Colors = ColorBlock.Default with { Disabled = Color.White };
            KeyBindings.Shortcut(button, StarKeys[i]);
            buttons[i] = button;
            images[i] = star;
        }
        popup.StarButtons = buttons;
        popup.StarImages = images;
        // These are tints over the star sprite: white leaves its own colours as they are, while
        // the faint violet dims a star that is not chosen.
        popup.StarOn = Color.White;
        popup.StarOff = Palette.Violet.WithAlpha(0.22f);
        popup.StarsText = Ui.Label(c, "Stars Text", new Vector2(0, Top - 322), new Vector2(820, 60), RatingPopup.StarsHint, 40, Palette.Violet, bold: true);

        BuildAsk(popup, c);
        BuildThanks(popup, c);

        // Created after both panels, so it stays on top of them and works in either state.
        var close = GameUi.CloseCross(c, CloseDiameter);
        // The centre is 18 units in from the card's corner. With a radius of 50 the cross sticks
        // out 32 units past both edges.
        close.GameObject.RectTransform.AnchoredPosition = new Vector2(CardSize.X / 2f - 18, Top - 18);
        KeyBindings.Shortcut(close, KeyBindings.BackKeys);
        popup._closeButton = close;
        return template;
    }

    private static void BuildAsk(RatingPopup popup, Transform card)
    {
        var ask = Ui.Stretched(card, "Ask");
        var a = ask.Transform;
        Ui.Label(a, "Title", new Vector2(0, Top - 425), new Vector2(820, 90), MessagingScreensBuilder.RatingTitle, 64, Palette.Ink, bold: true);
        var body = Ui.Label(a, "Body", new Vector2(0, Top - 525), new Vector2(800, 110), Body, 36, Palette.Ink.WithAlpha(0.78f));
        body.LineSpacing = 1.1f;

        // The frame is the border; a white face inside it, under the texts.
        var frame = Ui.Panel(a, "Comment", CommentPosition, CommentSize, Palette.Violet.WithAlpha(0.35f), 28);
        frame.RaycastTarget = true;
        // Being 6 units smaller both ways leaves a border of 3, and the corner radius drops by the
        // same 3, from 28 to 25, to keep that border even round the corners.
        Ui.Panel(frame.Transform, "Face", Vector2.Zero, CommentSize - new Vector2(6, 6), Color.White, 25);
        var field = frame.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.Placeholder = CommentPlaceholder;
        field.CharacterLimit = CommentLimit;
        var hint = BoxText(frame.Transform, "Placeholder", CommentPlaceholder, Palette.Ink.WithAlpha(0.45f));
        var text = BoxText(frame.Transform, "Text", "", Palette.Ink);
        // The player's comment is shown as typed; with rich text on, something like <b> would be
        // taken as formatting and vanish from the box.
        text.RichText = false;
        field.PlaceholderGraphic = hint;
        field.TextGraphic = text;
        // Sits in the strip that BoxText keeps free at the bottom: the counter's top is 50 units
        // above the frame's lower edge, and the text ends at 56.
        var count = Ui.Label(frame.Transform, "Count", new Vector2(CommentSize.X / 2f - 90, -CommentSize.Y / 2f + 30), new Vector2(150, 40), "",
            26, Palette.Ink.WithAlpha(0.45f), alignment: TextHorizontalAlignment.Right);
        count.WordWrap = false;
        popup.CommentField = field;
        popup.CommentCount = count;

        // Centred 45 below the box, at y -270. Its 50 units run from -245 to -295, just above the
        // send button.
        popup.ErrorText = Ui.Label(a, "Error", new Vector2(0, CommentPosition.Y - CommentSize.Y / 2f - 45), new Vector2(820, 50), "", 32, Palette.Pink, bold: true);

        var send = Ui.PillButton(a, "Send Button", ActionPosition, new Vector2(620, 140), RatingPopup.SendCaption, Palette.Pink, 50);
        send.PressedScale = 0.95f;
        popup.SendButton = send;
        // The label is fetched from inside the button so that the popup can change the caption;
        // inactive objects are included so the search does not depend on the template being
        // active.
        popup.SendLabel = send.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        var later = TextButton(a, "Later Button", new Vector2(0, -Top + 95), LaterCaption);
        popup.LaterButton = later;
        KeyBindings.Dialog(send, later);
        // Passing the whole panel lets the popup show or hide the title, comment box and buttons
        // in one go.
        popup.AskPanel = ask;
    }

    private static void BuildThanks(RatingPopup popup, Transform card)
    {
        var thanks = Ui.Stretched(card, "Thanks");
        var t = thanks.Transform;
        Ui.Label(t, "Title", new Vector2(0, 130), new Vector2(820, 100), RatingPopup.ThanksTitle, 72, Palette.Ink, bold: true);
        var body = Ui.Label(t, "Body", new Vector2(0, -20), new Vector2(780, 180), "", 40, Palette.Ink.WithAlpha(0.78f));
        body.LineSpacing = 1.12f;
        popup.ThanksBodyText = body;

        var store = Ui.PillButton(t, "Store Button", ActionPosition, new Vector2(660, 140), RatingPopup.StoreCaption, Palette.Pink, 48);
        store.PressedScale = 0.95f;
        var noThanks = TextButton(t, "No Thanks Button", new Vector2(0, -Top + 95), RatingPopup.NoThanksCaption);
        KeyBindings.Dialog(store, noThanks);
        // Takes the same spot as the store button, so the popup should show one or the other:
        // store with its "no thanks" line, or this one alone. That is also why it has a key
        // binding without a second button.
        var done = Ui.PillButton(t, "Done Button", ActionPosition, new Vector2(520, 140), RatingPopup.CloseCaption, Palette.Violet, 50);
        done.PressedScale = 0.95f;
        KeyBindings.Dialog(done, null);
        popup.StoreButton = store;
        popup.NoThanksButton = noThanks;
        popup.DoneButton = done;
        popup.ThanksPanel = thanks;
    }

    /// <summary>The comment box's text and placeholder: wrapped from the top left, inside the box's padding.</summary>
    private static TextLabel BoxText(Transform frame, string name, string text, Color colour)
    {
        var label = Ui.Label(frame, name, Vector2.Zero, CommentSize, text, 36, colour, alignment: TextHorizontalAlignment.Left);
        // Stretching has to come before the offsets, which then act as insets from the frame: 32
        // at the sides, 56 below and 24 above, or 736 by 170 in an 800 by 250 box. Placeholder and
        // typed text both come through here, so the first letter appears exactly where the hint
        // began.
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(32, 56);
        label.RectTransform.OffsetMax = new Vector2(-32, -24);
        label.VerticalAlignment = TextVerticalAlignment.Top;
        label.WordWrap = true;
        label.LineSpacing = 1.08f;
        return label;
    }

    private static Button TextButton(Transform parent, string name, Vector2 position, string caption)
    {
        var label = Ui.Label(parent, name, position, new Vector2(360, 80), caption, 38, Palette.Ink.WithAlpha(0.6f), bold: true);
        // The text is the whole button, so it must catch presses itself; the area that reacts is
        // the full 360 by 80 box, not just the letters.
        label.RaycastTarget = true;
        var button = label.AddComponent<Button>();
        button.TargetGraphic = label;
        return button;
    }
}
