using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Quizora.Onboarding;
using Quizora.UI;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The start-up popup queue of "Main" with what it shows (the ask to post desktop notices, once the player has
/// entered a draw), the rules popup with its "RULES" pill in the lobby's top-left corner, and the canvas fitting
/// for a wide window.
/// </summary>
public static class StartupPopupsBuilder
{
    /// <summary>Over the lobby and the wallet's screens; under the notice ask, the consent popup and the message popups.</summary>
    public const int RulesSortOrder = 770;

    public const string PillCaption = "RULES";
    public const string RulesTitle = "How to play";
    public const string TermsCaption = "<u>Terms & Conditions</u>";
    public const string DoneCaption = "GOT IT";

    /// <summary>The rules, one short line each, in the order a player meets them.</summary>
    public static readonly IReadOnlyList<string> Rules =
    [
        "Spin the wheel with your free spins. New spins come every day.",
        "Landed a prize? Answer a short quiz. Get every question right to win it.",
        "Prizes are satoshis, kept for you in your Quizora wallet.",
        "Cash out over Lightning to a ZEBEDEE gamertag or an e-mail address.",
        "You must be 18 or over to play.",
    ];

    public static readonly Vector2 PillSize = new(200, 76);
    /// <summary>From the lobby's top-left corner to the pill's centre.</summary>
    public static readonly Vector2 PillOffset = new(140, -72);

    public static readonly Vector2 CardSize = new(920, 1500);
    public const float RowHeight = 170f;
    public const float CloseDiameter = 100f;

    private static float Top => CardSize.Y / 2f;

    /// <summary>The queue, the notice ask and the rules pill in <paramref name="scene"/>, and the canvas fitting.</summary>
    public static StartupPopupQueue Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var queue = new GameObject("StartupPopupQueue", scene).AddComponent<StartupPopupQueue>();

        var checker = new GameObject("iosNotificationPermissionChecker", scene).AddComponent<iosNotificationPermissionChecker>();
        checker._notificationPrompt = Tolva.Notifications.Scenes.NotificationScreensBuilder.PermissionPopupTemplate(NoticeTheme);

        new GameObject("SetCanvasForTablet", scene).AddComponent<SetCanvasForTablet>();

        if (scene.FindRoot("Main Canvas")?.Transform.Find("Lobby/Wheel Screen") is { } wheelScreen)
            RulesPill(wheelScreen, RulesPopupTemplate());
        return queue;
    }

    /// <summary>The notice ask in the game's palette.</summary>
    public static readonly Tolva.Notifications.Scenes.NotificationTheme NoticeTheme = new()
    {
        Violet = Palette.Violet, Gold = Palette.Gold, GoldDeep = Palette.GoldDeep, Pink = Palette.Pink, Ink = Palette.Ink,
        Card = Palette.Card, Scrim = Palette.Scrim,
    };

    /// <summary>The lobby's "RULES" pill, anchored to the top-left corner; it opens <paramref name="template"/>.</summary>
    public static Button RulesPill(Transform parent, GameObject template)
    {
        var button = Ui.PillButton(parent, "Rules Button", PillOffset, PillSize, PillCaption, Palette.Violet, 32);
        var rect = button.GameObject.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        button.PressedScale = 0.94f;
        button.AddComponent<OpenPopup>().template = template;
        return button;
    }

    /// <summary>The rules popup's template, holding a <see cref="RulesPopup"/>.</summary>
    public static GameObject RulesPopupTemplate()
    {
        var template = GameObject.CreateTemplate("Rules Popup", rect: true);
        template.RectTransform.Stretch();
        template.AddComponent<Canvas>().SortOrder = RulesSortOrder;
        var scrim = Ui.Stretched(template.Transform, "Scrim").AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        scrim.RaycastTarget = true;
        // The card stays inside the part of the window nothing covers.
        var safe = Ui.Stretched(template.Transform, "Safe Area");
        safe.AddComponent<SetCanvasBounds>();

        var card = Ui.Panel(safe.Transform, "Card", Vector2.Zero, CardSize, Palette.Card, 56);
        Ui.Shade(card, Palette.Card, MainScene.MessagingTheme.CardShade);
        card.RaycastTarget = true;
        var c = card.Transform;
        var popup = template.AddComponent<RulesPopup>();

        var badge = Ui.Panel(c, "Badge", new Vector2(0, Top - 130), new Vector2(130, 130), Palette.Violet);
        badge.Shape = ShapeKind.Ellipse;
        Ui.Shade(badge, Palette.Violet, Color.Lerp(Palette.Violet, Color.Black, 0.25f));
        Ui.Label(badge.Transform, "Mark", new Vector2(0, 4), new Vector2(130, 130), "?", 84, Palette.Gold, bold: true);
        Ui.Label(c, "Title", new Vector2(0, Top - 270), new Vector2(820, 90), RulesTitle, 64, Palette.Ink, bold: true);

        for (var i = 0; i < Rules.Count; i++)
            RuleRow(c, i, Top - 410 - i * RowHeight);

        var done = Ui.PillButton(c, "Done Button", new Vector2(0, -Top + 200), new Vector2(520, 130), DoneCaption, Palette.Pink, 48);
        done.PressedScale = 0.95f;
        KeyBindings.Dialog(done, null);
        popup._doneButton = done;

        var terms = Ui.Label(c, "Terms Button", new Vector2(0, -Top + 75), new Vector2(480, 70), TermsCaption, 34, Palette.Violet, bold: true);
        terms.RaycastTarget = true;
        var tc = terms.AddComponent<Button>();
        tc.TargetGraphic = terms;
        popup._tcButton = tc;

        var close = GameUi.CloseCross(c, CloseDiameter);
        close.GameObject.RectTransform.AnchoredPosition = new Vector2(CardSize.X / 2f - 18, Top - 18);
        KeyBindings.Shortcut(close, KeyBindings.BackKeys);
        popup._closeButton = close;
        return template;
    }

    private static void RuleRow(Transform card, int index, float y)
    {
        var row = Ui.Panel(card, "Rule " + (index + 1), new Vector2(0, y), new Vector2(820, RowHeight - 22), Palette.Violet.WithAlpha(0.08f), 28);
        var disc = Ui.Panel(row.Transform, "Number", new Vector2(-410 + 64, 0), new Vector2(76, 76), Palette.Gold);
        disc.Shape = ShapeKind.Ellipse;
        Ui.Shade(disc, Palette.Gold, Palette.GoldDeep);
        Ui.Label(disc.Transform, "Digit", new Vector2(0, 2), new Vector2(76, 76), (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            40, Palette.NightDeep, bold: true);
        var text = Ui.Label(row.Transform, "Text", new Vector2(60, 0), new Vector2(660, RowHeight - 30), Rules[index], 34, Palette.Ink,
            alignment: TextHorizontalAlignment.Left);
        text.WordWrap = true;
        text.LineSpacing = 1.08f;
    }
}
