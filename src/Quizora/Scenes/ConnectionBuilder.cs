using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The connection checker of "Main" and its popup: a light card over a scrim, above every screen and advert, with a
/// "no signal" badge, what is wrong, "TRY AGAIN" and a way out. A retry's status is written where its button was.
/// </summary>
public static class ConnectionBuilder
{
    public const int SortOrder = 960;
    public const string Title = "You are offline";
    public const string Body = "Quizora cannot reach its server. Check your connection and try again.";
    public const string TryAgainCaption = "TRY AGAIN";
    public const string CloseCaption = "Close";

    public static readonly Vector2 CardSize = new(900, 860);
    public static readonly Vector2 BadgePosition = new(0, 280);
    public static readonly Vector2 TryAgainPosition = new(0, -200);
    public static readonly Vector2 ClosePosition = new(0, -330);

    public static ConnectionChecker Build(Scene scene)
    {
        var checker = new GameObject("ConnectionChecker", scene).AddComponent<ConnectionChecker>();
        checker.connectionLostPopup = BuildPopup();
        return checker;
    }

    public static GameObject BuildPopup()
    {
        var template = GameObject.CreateTemplate("Connection Lost Popup", rect: true);
        template.AddComponent<Canvas>().SortOrder = SortOrder;
        var scrim = Ui.Stretched(template.Transform, "Scrim").AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        // The scrim takes every touch: nothing under the popup can be pressed while offline.
        scrim.RaycastTarget = true;

        var card = Ui.Panel(template.Transform, "Card", Vector2.Zero, CardSize, Palette.Card, 48);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Color.FromBytes(0xEE, 0xE8, 0xFF);
        var c = card.Transform;
        NoSignalBadge(c);
        Ui.Label(c, "Title", new Vector2(0, 110), new Vector2(800, 90), Title, 62, Palette.Ink, bold: true);
        var body = Ui.Label(c, "Body", new Vector2(0, -20), new Vector2(760, 130), Body, 38, Palette.Ink.WithAlpha(0.8f));
        body.LineSpacing = 1.1f;

        var status = Ui.Label(c, "Status", TryAgainPosition, new Vector2(800, 110), "", 34, Palette.Violet, bold: true);
        status.LineSpacing = 1.05f;
        var tryAgain = Ui.PillButton(c, "Try Again Button", TryAgainPosition, new Vector2(560, 120), TryAgainCaption, Palette.Pink);
        tryAgain.PressedScale = 0.95f;
        var close = Ui.Label(c, "Close Button", ClosePosition, new Vector2(320, 70), CloseCaption, 36, Palette.Ink.WithAlpha(0.6f), bold: true);
        close.RaycastTarget = true;
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = close;

        var popup = template.AddComponent<ConnectionLostPopup>();
        popup.reconnectButton = tryAgain;
        popup.closeButton = closeButton;
        popup.statusText = status;
        KeyBindings.Dialog(tryAgain, closeButton);
        return template;
    }

    /// <summary>Four signal bars in a pale round badge: the first lit pink, the others empty.</summary>
    private static void NoSignalBadge(Transform card)
    {
        var badge = Ui.Panel(card, "Badge", BadgePosition, new Vector2(190, 190), Palette.Violet.WithAlpha(0.12f));
        badge.Shape = ShapeKind.Ellipse;
        const float width = 24, gap = 14, bottom = -48;
        for (var bar = 0; bar < 4; bar++)
        {
            var height = 36f + bar * 20f;
            var x = (bar - 1.5f) * (width + gap);
            var colour = bar == 0 ? Palette.Pink : Palette.Ink.WithAlpha(0.18f);
            Ui.Panel(badge.Transform, "Bar " + (bar + 1), new Vector2(x, bottom + height / 2f), new Vector2(width, height), colour, 6);
        }
    }
}
