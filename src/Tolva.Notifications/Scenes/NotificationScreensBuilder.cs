using System.Numerics;
using Quizora.Engine.Input;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;

namespace Tolva.Notifications.Scenes;

/// <summary>
/// The notification screens as scene content: the debug view (a tab in the screen's top-left corner that opens a panel
/// with the engine's log and one row per configuration) and the popup that asks the player whether the game may
/// post notices. Each sits on a canvas of its own.
/// </summary>
public static class NotificationScreensBuilder
{
    /// <summary>A developer's tool: over every screen and popup of the game, so it can always be reached.</summary>
    public const int DebuggerSortOrder = 1100;

    /// <summary>Over the game's screens; under the consent popup, which a new player answers first, and the message popups.</summary>
    public const int PopupSortOrder = 780;

    public const string TabCaption = "Notices";
    public const string DebuggerTitle = "Notifications debug";
    public const string LogHeading = "Engine log";
    public const string RowsHeading = "Configurations";
    public const string ScheduleCaption = "Schedule";
    public const string ScheduleNowCaption = "Fire in {0} s";

    public const string PopupTitle = "Turn on notices?";
    public const string PopupBody = "Quizora can tell you when your spins have refreshed and when a reward is waiting for you.";
    public const string AllowCaption = "Allow";
    public const string NotNowCaption = "Not now";

    /// <summary>Seconds from a "schedule now" press to its notification.</summary>
    public const int ScheduleNowDelay = 10;

    // The debug view, in canvas units (1080×1920, origin at the centre).
    public static readonly Vector2 PanelSize = new(1032, 1872);
    public static readonly Vector2 TabSize = new(168, 84);
    public const float TabY = 880f;
    public const float LogHeight = 560f;
    public const float RowWidth = 952f;
    public static readonly Vector2 RowButtonSize = new(230, 78);

    public static readonly Vector2 PopupCardSize = new(900, 1000);

    private const float Margin = 24f;
    private const float TextSize = 26f;
    private static readonly Key[] ConfirmKeys = [Key.Enter, Key.KeypadEnter];
    private static readonly Key[] BackKeys = [Key.Escape];

    /// <summary>The debug view under <paramref name="parent"/>, its panel closed; the root is what the notification setup shows or hides.</summary>
    public static GameObject BuildDebugger(Transform parent, NotificationTheme? theme = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        theme ??= new NotificationTheme();
        var root = new GameObject("Notifications Debugger", parent, rect: true);
        root.AddComponent<Canvas>().SortOrder = DebuggerSortOrder;
        var logger = root.AddComponent<DebugNotificationLogger>();

        var panel = Ui.Panel(root.Transform, "Panel", Vector2.Zero, PanelSize, theme.NightDeep, 32);
        // While open, the panel keeps presses off the game beneath.
        panel.RaycastTarget = true;
        var p = panel.Transform;
        var top = PanelSize.Y / 2f;
        var left = -PanelSize.X / 2f;
        var inner = PanelSize.X - 2 * Margin;

        // Beside the tab, which stays over the panel in its corner.
        Heading(p, "Title", new Vector2(-PanelSize.X / 2f + TabSize.X - TabSize.Y / 2f + Margin, TabY), DebuggerTitle, 42, theme.Gold);
        Heading(p, "Log Heading", new Vector2(left + Margin, top - 132), LogHeading, 30, theme.Muted);
        var logTop = top - 168;
        var logViewport = ScrollArea(p, "Log", new Vector2(0, logTop - LogHeight / 2f), new Vector2(inner, LogHeight));
        // The text is the list's content: it grows with the log and the viewport clips it.
        var log = Ui.Label(logViewport.Transform, "Log Text", Vector2.Zero, Vector2.Zero, "", TextSize, theme.Card);
        log.HorizontalAlignment = TextHorizontalAlignment.Left;
        log.VerticalAlignment = TextVerticalAlignment.Top;
        // Log lines quote texts from the server; markup in them is shown, not obeyed.
        log.RichText = false;
        PinTop(log.RectTransform);
        logViewport.Content = log.RectTransform;

        var rowsHeadingY = logTop - LogHeight - 50;
        Heading(p, "Rows Heading", new Vector2(left + Margin, rowsHeadingY), RowsHeading, 30, theme.Muted);
        var rowsTop = rowsHeadingY - 36;
        var rowsHeight = rowsTop - (-top + Margin);
        var rowsList = ScrollArea(p, "Rows", new Vector2(0, rowsTop - rowsHeight / 2f), new Vector2(inner, rowsHeight));
        var rowsContent = new GameObject("Rows Content", rowsList.Transform, rect: true);
        PinTop(rowsContent.RectTransform);
        rowsList.Content = rowsContent.RectTransform;
        var column = rowsContent.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 16;
        column.ChildControlWidth = true;
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        column.FitHeightToContent = true;

        // After the panel, so the tab stays over it and can close it again.
        var tab = Tab(root.Transform, theme);

        logger._toggleButton = tab;
        logger._panel = panel.GameObject;
        logger._logText = log;
        logger._logScroll = logViewport;
        logger._rowParent = rowsContent.Transform;
        logger._rowTemplate = Row(theme);
        panel.GameObject.SetActive(false);
        return root;
    }

    /// <summary>The popup that asks whether the game may post notices, open under <paramref name="parent"/>.</summary>
    public static NotificationPopup BuildPermissionPopup(Transform parent, NotificationTheme? theme = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return FillPermissionPopup(new GameObject(PermissionPopupName, parent, rect: true), theme ?? new NotificationTheme());
    }

    /// <summary>
    /// The same popup as a template, its popup on the root: the object that closes is the one created, so whoever
    /// creates it learns when it has gone.
    /// </summary>
    public static GameObject PermissionPopupTemplate(NotificationTheme? theme = null)
    {
        var root = GameObject.CreateTemplate(PermissionPopupName, rect: true);
        FillPermissionPopup(root, theme ?? new NotificationTheme());
        return root;
    }

    private const string PermissionPopupName = "Notification Permission Popup";

    private static NotificationPopup FillPermissionPopup(GameObject root, NotificationTheme theme)
    {
        root.AddComponent<Canvas>().SortOrder = PopupSortOrder;
        var scrim = Ui.Stretched(root.Transform, "Scrim").AddComponent<Image>();
        scrim.Color = theme.Scrim;
        scrim.RaycastTarget = true;

        var card = Ui.Panel(root.Transform, "Card", Vector2.Zero, PopupCardSize, theme.Card, 56);
        Ui.Shade(card, theme.Card, theme.CardShade);
        card.RaycastTarget = true;
        var c = card.Transform;
        var top = PopupCardSize.Y / 2f;

        Bell(c, new Vector2(0, top - 230), theme);
        Ui.Label(c, "Title", new Vector2(0, top - 470), new Vector2(800, 90), PopupTitle, 62, theme.Ink, bold: true);
        var body = Ui.Label(c, "Body", new Vector2(0, top - 600), new Vector2(760, 160), PopupBody, 40, theme.Ink.WithAlpha(0.78f));
        body.LineSpacing = 1.1f;

        var allow = Ui.PillButton(c, "Allow Button", new Vector2(0, -top + 225), new Vector2(620, 140), AllowCaption, theme.Pink, 56);
        allow.PressedScale = 0.95f;
        allow.AddComponent<KeyShortcut>().Keys = ConfirmKeys;

        var notNow = Ui.Label(c, "Not Now Button", new Vector2(0, -top + 92), new Vector2(360, 80), NotNowCaption, 38, theme.Ink.WithAlpha(0.6f), bold: true);
        notNow.RaycastTarget = true;
        var decline = notNow.AddComponent<Button>();
        decline.TargetGraphic = notNow;
        decline.AddComponent<KeyShortcut>().Keys = BackKeys;

        var popup = root.AddComponent<NotificationPopup>();
        popup._acceptButton = allow;
        popup._declineButton = decline;
        return popup;
    }

    /// <summary>One configuration's row: its status on the left, the two schedule buttons on the right.</summary>
    private static DebugNotifcationScheduler Row(NotificationTheme theme)
    {
        var template = GameObject.CreateTemplate("Notification Row", rect: true);
        template.RectTransform.SizeDelta = new Vector2(RowWidth, 220);
        var card = template.AddComponent<Image>();
        card.Color = theme.Violet.WithAlpha(0.22f);
        card.Shape = ShapeKind.RoundedRectangle;
        card.CornerRadius = 20;
        card.RaycastTarget = false;

        var buttonsWidth = RowButtonSize.X + Margin;
        var status = Ui.Label(template.Transform, "Status", Vector2.Zero, Vector2.Zero, "", TextSize, theme.Card);
        status.HorizontalAlignment = TextHorizontalAlignment.Left;
        status.VerticalAlignment = TextVerticalAlignment.Top;
        status.RichText = false;
        var rect = status.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(Margin, Margin);
        rect.OffsetMax = new Vector2(-buttonsWidth - Margin, -Margin);

        var x = -Margin - RowButtonSize.X / 2f;
        var schedule = RowButton(template.Transform, "Schedule Button", new Vector2(x, -Margin - RowButtonSize.Y / 2f), ScheduleCaption, theme.Pink);
        var now = RowButton(template.Transform, "Schedule Now Button", new Vector2(x, -Margin - RowButtonSize.Y * 1.5f - 16), string.Format(System.Globalization.CultureInfo.InvariantCulture, ScheduleNowCaption, ScheduleNowDelay), theme.Violet);

        var row = template.AddComponent<DebugNotifcationScheduler>();
        row._statusText = status;
        row._scheduleButton = schedule;
        row._scheduleNowButton = now;
        row._scheduleNowDelay = ScheduleNowDelay;
        row._verticalPadding = Margin;
        row._minHeight = 2 * Margin + 2 * RowButtonSize.Y + 16;
        return row;
    }

    private static Button RowButton(Transform row, string name, Vector2 position, string caption, Color colour)
    {
        var button = Ui.PillButton(row, name, position, RowButtonSize, caption, colour, 28);
        button.PressedScale = 0.95f;
        var rect = button.GameObject.RectTransform;
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return button;
    }

    /// <summary>A tab on the screen's left edge, in the corner the lobby leaves free, its left end tucked off screen.</summary>
    private static Button Tab(Transform root, NotificationTheme theme)
    {
        var image = Ui.Node(root, "Toggle Tab", new Vector2(-TabSize.Y / 2f, TabY), TabSize).AddComponent<Image>();
        image.Shape = ShapeKind.RoundedRectangle;
        image.CornerRadius = TabSize.Y / 2f;
        Ui.Shade(image, theme.Violet, Color.Lerp(theme.Violet, Color.Black, 0.25f));
        var rect = image.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedScale = 0.95f;
        Ui.Label(image.Transform, "Caption", new Vector2(TabSize.Y / 4f, 0), new Vector2(TabSize.X - TabSize.Y / 2f, TabSize.Y), TabCaption, 28, theme.Gold, bold: true);
        return button;
    }

    private static void Heading(Transform parent, string name, Vector2 leftCentre, string text, float size, Color colour)
    {
        var label = Ui.Label(parent, name, leftCentre + new Vector2(400, 0), new Vector2(800, size * 1.6f), text, size, colour, bold: true,
            alignment: TextHorizontalAlignment.Left);
        label.RichText = false;
    }

    /// <summary>A dark frame with a clipped, scrolling viewport inset in it; the caller gives the list its content.</summary>
    private static ScrollList ScrollArea(Transform parent, string name, Vector2 position, Vector2 size)
    {
        Ui.Panel(parent, name + " Frame", position, size, Color.Black.WithAlpha(0.35f), 18);
        var viewport = Ui.Panel(parent, name + " Viewport", position, size - new Vector2(2 * 16, 2 * 12), Color.Clear);
        // The wheel and drags reach the list between its lines.
        viewport.RaycastTarget = true;
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        return viewport.AddComponent<ScrollList>();
    }

    /// <summary>Full width along its parent's top edge, growing downwards.</summary>
    private static void PinTop(RectTransform rect)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, 10f);
    }

    /// <summary>A gold bell with a pink badge, on a soft violet glow.</summary>
    private static void Bell(Transform parent, Vector2 centre, NotificationTheme theme)
    {
        var glow = Ui.Panel(parent, "Glow", centre, new Vector2(330, 330), theme.Violet.WithAlpha(0.12f));
        glow.Shape = ShapeKind.Ellipse;
        var knob = Ui.Panel(parent, "Bell Knob", centre + new Vector2(0, 100), new Vector2(38, 38), theme.GoldDeep);
        knob.Shape = ShapeKind.Ellipse;
        var dome = Ui.Panel(parent, "Bell Dome", centre + new Vector2(0, 25), new Vector2(150, 160), theme.Gold);
        dome.Shape = ShapeKind.Ellipse;
        Ui.Panel(parent, "Bell Body", centre + new Vector2(0, -25), new Vector2(150, 100), theme.Gold, 8);
        var clapper = Ui.Panel(parent, "Bell Clapper", centre + new Vector2(0, -95), new Vector2(54, 54), theme.GoldDeep);
        clapper.Shape = ShapeKind.Ellipse;
        Ui.Shade(Ui.Panel(parent, "Bell Lip", centre + new Vector2(0, -72), new Vector2(230, 40), theme.Gold, 20), theme.Gold, theme.GoldDeep);
        var badge = Ui.Panel(parent, "Badge", centre + new Vector2(78, 78), new Vector2(72, 72), theme.Pink);
        badge.Shape = ShapeKind.Ellipse;
        Ui.Label(badge.Transform, "Badge Count", new Vector2(0, 2), new Vector2(72, 72), "1", 40, Color.White, bold: true);
    }
}
