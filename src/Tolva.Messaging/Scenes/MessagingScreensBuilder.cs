using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.UI;

namespace Tolva.Messaging.Scenes;

/// <summary>
/// The message popups as scene content: the layer over every game screen, the picture popup (the message's picture
/// in a rounded card that is itself the button, with a line saying what a press does and a close cross) and the
/// rating popup with its own art. Enter presses the popup's action, Escape its close control, and Tab moves the
/// game's focus ring between the two. The texts are written for this game.
/// </summary>
public static class MessagingScreensBuilder
{
    /// <summary>Over the game's screens and its consent popup; under adverts and the "couldn't open the link" popup.</summary>
    public const int LayerSortOrder = 850;

    // A hint, not a second button: the pictures often carry their own painted call to action.
    public const string OpenCaption = "Tap the picture to open it";
    public const string ClaimCaption = "Tap the picture to claim your reward";
    public const string ClaimingCaption = "Claiming your reward…";
    public const string RatingTitle = "Enjoying Quizora?";
    public const string RatingBody = "If the wheel has treated you well, a few stars on the store page help other players find us.";
    public const string RateCaption = "RATE QUIZORA";
    public const string LaterCaption = "Not now";

    public static readonly Vector2 RatingCardSize = new(900, 1060);
    public static readonly Vector2 CaptionSize = new(820, 70);
    public const float CloseDiameter = 100f;

    private static readonly Key[] ConfirmKeys = [Key.Enter, Key.KeypadEnter];
    private static readonly Key[] BackKeys = [Key.Escape];

    /// <summary>
    /// The controller in <paramref name="scene"/>, started with the loading group, its popups in the game's colours;
    /// <paramref name="storeUrl"/> is the page the rating popup opens.
    /// </summary>
    public static TolvaMessagingController BuildController(Scene scene, string? storeUrl = null, MessagingTheme? theme = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controllerObject = new GameObject("TolvaMessagingController", scene);
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<TolvaMessagingController>();
        controller.InitializationTime = InitializationTime.DuringLoad;
        if (!string.IsNullOrEmpty(storeUrl))
            controller._gameStoreUrl = storeUrl;
        Build(controller, theme);
        controllerObject.SetActive(true);
        return controller;
    }

    /// <summary>Gives <paramref name="controller"/> its layer, camera and both popup templates.</summary>
    public static void Build(TolvaMessagingController controller, MessagingTheme? theme = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        theme ??= new MessagingTheme();
        controller._parentTemplate = Layer();
        controller._messagingCameraTemplate = Camera();
        controller._fullScreenImage = PicturePopup(theme);
        controller._ratingPopup = RatingPopup(theme);
    }

    private static GameObject Layer()
    {
        var layer = GameObject.CreateTemplate("Messaging Layer", rect: true);
        layer.RectTransform.Stretch();
        layer.AddComponent<Canvas>();
        return layer;
    }

    private static GameObject Camera()
    {
        var camera = GameObject.CreateTemplate("Messaging Camera", rect: true);
        camera.AddComponent<MessagingCamera>().SortOrder = LayerSortOrder;
        return camera;
    }

    private static GameObject PicturePopup(MessagingTheme theme)
    {
        var template = Root("Message Popup", theme);
        var popup = template.AddComponent<TolvaMessagingPopup>();
        var padding = popup.CardPadding;
        var startPicture = new Vector2(860, 860);

        var card = Ui.Panel(template.Transform, "Card", new Vector2(0, 20), startPicture + padding, theme.Card, 56);
        card.RaycastTarget = true;
        Ui.Shade(card, theme.Card, theme.CardShade);
        var button = card.AddComponent<Button>();
        button.TargetGraphic = card;
        button.PressedScale = 0.98f;
        button.AddComponent<KeyShortcut>().Keys = ConfirmKeys;

        // Pinned to the card's top, so the card can grow or shrink to the picture's shape beneath it.
        var picture = Ui.Panel(card.Transform, "Picture", new Vector2(0, -padding.X / 2f), startPicture, Color.White, 40);
        Pin(picture.RectTransform, new Vector2(0.5f, 1f));

        var caption = Ui.Label(card.Transform, "Caption", new Vector2(0, (padding.Y - padding.X / 2f) / 2f), CaptionSize, OpenCaption, 36, theme.Violet, bold: true);
        Pin(caption.RectTransform, new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0.5f));

        var close = CloseCross(card.Transform, theme);
        Pin(close.GameObject.RectTransform, Vector2.One, pivot: new Vector2(0.5f, 0.5f));
        close.GameObject.RectTransform.AnchoredPosition = new Vector2(-18, -18);

        popup._button = button;
        popup._image = picture;
        popup._closeButton = close;
        popup.Caption = caption;
        popup.Card = card.RectTransform;
        popup.LinkCaption = OpenCaption;
        popup.ClaimCaption = ClaimCaption;
        popup.ClaimingCaption = ClaimingCaption;
        return template;
    }

    private static GameObject RatingPopup(MessagingTheme theme)
    {
        var template = Root("Rating Popup", theme);
        var card = Ui.Panel(template.Transform, "Card", Vector2.Zero, RatingCardSize, theme.Card, 56);
        Ui.Shade(card, theme.Card, theme.CardShade);
        card.RaycastTarget = true;
        var c = card.Transform;
        var top = RatingCardSize.Y / 2f;

        var glow = Ui.Panel(c, "Glow", new Vector2(0, top - 200), new Vector2(720, 250), theme.Gold.WithAlpha(0.16f), 130);
        glow.Shape = ShapeKind.Ellipse;
        float[] sizes = [104, 132, 164, 132, 104];
        float[] lifts = [-14, 8, 22, 8, -14];
        var x = -2f * 142f;
        for (var i = 0; i < sizes.Length; i++)
        {
            var star = Ui.Panel(c, "Star " + (i + 1), new Vector2(x + i * 142f, top - 208 + lifts[i]), new Vector2(sizes[i], sizes[i]), Color.White);
            star.Sprite = StarArt.Star;
            star.PreserveAspect = true;
        }

        Ui.Label(c, "Title", new Vector2(0, top - 410), new Vector2(800, 90), RatingTitle, 66, theme.Ink, bold: true);
        var body = Ui.Label(c, "Body", new Vector2(0, top - 545), new Vector2(780, 150), RatingBody, 40, theme.Ink.WithAlpha(0.78f));
        body.LineSpacing = 1.1f;

        var rate = Ui.PillButton(c, "Rate Button", new Vector2(0, -top + 235), new Vector2(620, 140), RateCaption, theme.Pink, 52);
        rate.PressedScale = 0.95f;
        rate.AddComponent<KeyShortcut>().Keys = ConfirmKeys;

        var later = Ui.Label(c, "Later Button", new Vector2(0, -top + 92), new Vector2(360, 80), LaterCaption, 38, theme.Ink.WithAlpha(0.6f), bold: true);
        later.RaycastTarget = true;
        var laterButton = later.AddComponent<Button>();
        laterButton.TargetGraphic = later;

        var close = CloseCross(c, theme);
        close.GameObject.RectTransform.AnchoredPosition = new Vector2(RatingCardSize.X / 2f - 18, top - 18);

        var popup = template.AddComponent<TolvaMessagingPopup>();
        popup._button = rate;
        popup._closeButton = close;
        // "Not now" is a second way out; it closes as the cross does.
        laterButton.Clicked += popup.ClosePopup;
        return template;
    }

    /// <summary>A stretched popup root with the scrim that keeps presses off the screen beneath.</summary>
    private static GameObject Root(string name, MessagingTheme theme)
    {
        var template = GameObject.CreateTemplate(name, rect: true);
        template.RectTransform.Stretch();
        var scrim = Ui.Stretched(template.Transform, "Scrim").AddComponent<Image>();
        scrim.Color = theme.Scrim;
        scrim.RaycastTarget = true;
        return template;
    }

    /// <summary>A white disc with an ink cross on a soft shadow, over a card's corner.</summary>
    private static Button CloseCross(Transform parent, MessagingTheme theme)
    {
        var disc = Ui.Panel(parent, "Close Button", Vector2.Zero, new Vector2(CloseDiameter, CloseDiameter), Color.White);
        disc.Shape = ShapeKind.Ellipse;
        disc.RaycastTarget = true;
        var shadow = Ui.Panel(disc.Transform, "Shadow", new Vector2(0, -4), new Vector2(CloseDiameter + 14, CloseDiameter + 14), theme.Ink.WithAlpha(0.25f));
        shadow.Shape = ShapeKind.Ellipse;
        shadow.Transform.SetSiblingIndex(0);
        var ring = Ui.Panel(disc.Transform, "Face", Vector2.Zero, new Vector2(CloseDiameter - 8, CloseDiameter - 8), Color.White);
        ring.Shape = ShapeKind.Ellipse;
        Ui.Label(disc.Transform, "Cross", new Vector2(0, 2), new Vector2(CloseDiameter, CloseDiameter), "X", 50, theme.Ink, bold: true);
        var button = disc.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.PressedScale = 0.92f;
        button.AddComponent<KeyShortcut>().Keys = BackKeys;
        return button;
    }

    private static void Pin(RectTransform rect, Vector2 anchor, Vector2? pivot = null)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
    }
}
