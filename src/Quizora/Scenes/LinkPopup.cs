/*
 * Builds the popup that shows a link as text with a button to copy it and one to close, as a
 * template with its own canvas, scrim and card. Build lays out the widgets, then adds
 * LinkNotOpenedPopup and gives it the link label, both buttons and the copy caption. It attaches
 * no click handlers itself; only the keyboard shortcuts are bound here.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Onboarding;
using Tolva;

namespace Quizora.Scenes;

/// <summary>The "could not open the link" popup, over everything else, even an advert's call to action.</summary>
public static class LinkPopup
{
    /// <summary>
    /// Above the consent popup's 800, whose terms button can be pressed, but below the connection
    /// popup's 960.
    /// </summary>
    public const int SortOrder = 950;
    public const string Title = "Couldn't open the link";
    public const string Body = "Copy the link and open it in your browser:";
    public const string CopyCaption = "COPY LINK";
    public const string CloseCaption = "Close";

    public static readonly Vector2 CardSize = new(900, 760);
    public static readonly Vector2 CopyPosition = new(0, -170);
    /// <summary>
    /// The 70-high close label spans -265 to -335, between the copy button's lower edge at -230 and
    /// the card's at -380.
    /// </summary>
    public static readonly Vector2 ClosePosition = new(0, -300);

    public static GameObject Build()
    {
        var template = GameObject.CreateTemplate("Link Popup", rect: true);
        template.AddComponent<Canvas>().SortOrder = SortOrder;
        var scrim = Ui.Stretched(template.Transform, "Scrim").AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        scrim.RaycastTarget = true;

        var card = Ui.Panel(template.Transform, "Card", Vector2.Zero, CardSize, Palette.Card, 48);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Color.FromBytes(0xEE, 0xE8, 0xFF);
        var c = card.Transform;
        Ui.Label(c, "Title", new Vector2(0, 280), new Vector2(800, 90), Title, 56, Palette.Ink, bold: true);
        var body = Ui.Label(c, "Body", new Vector2(0, 190), new Vector2(800, 70), Body, 36, Palette.Ink.WithAlpha(0.8f));
        body.LineSpacing = 1.1f;

        var box = Ui.Panel(c, "Link Box", new Vector2(0, 40), new Vector2(800, 170), Palette.Violet.WithAlpha(0.1f), 28);
        // Empty in the template; the popup holds this label as LinkText.
        var link = Ui.Label(box.Transform, "Link", Vector2.Zero, new Vector2(740, 150), "", 32, Palette.Violet, bold: true);
        link.LineSpacing = 1.05f;

        var copy = Ui.PillButton(c, "Copy Button", CopyPosition, new Vector2(560, 120), CopyCaption, Palette.Pink);
        copy.PressedScale = 0.95f;
        var close = Ui.Label(c, "Close Button", ClosePosition, new Vector2(320, 70), CloseCaption, 36, Palette.Ink.WithAlpha(0.6f), bold: true);
        // The close button has no panel behind it, so the label itself has to receive the touches.
        close.RaycastTarget = true;
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = close;

        var popup = template.AddComponent<LinkNotOpenedPopup>();
        popup.LinkText = link;
        popup.CopyButton = copy;
        // Hands over the label inside the pill rather than the constant of the same name, so the
        // popup can reach the text on the button.
        popup.CopyCaption = copy.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        popup._closeButton = closeButton;
        // Enter presses copy and Escape presses close.
        KeyBindings.Dialog(copy, closeButton);
        return template;
    }
}
