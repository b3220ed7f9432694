/*
 * Puts the settings screen together in code and connects it to the lobby. Build sets up the click
 * sound and the link targets, makes the closed screen, and only then the gear, whose press calls
 * the finished controller's Open. Screen fills a SettingsController field by field: OptionRow and
 * Switch make the options, LinkTile the external links, RoundButton the back arrow. Nothing here
 * reacts to a switch or stores a setting; the controller only receives the references.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Quizora.Onboarding;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The settings of "Main": the click every button makes, the link targets from the configuration (the rules popup's
/// terms button uses them too), the settings screen on its own canvas (over the lobby and the wallet, under the
/// consent popup it can open), and the gear beside the wallet's info button that opens it, also by Escape while
/// nothing else is open over the lobby.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>Over the lobby and the wallet's screens; under the consent popup, messages and adverts.</summary>
    public const int SortOrder = 700;

    public const string Title = "Settings";
    public const string SoundOption = "Sound";
    public const string SoundHint = "Game sounds and button clicks";
    public const string VibrationOption = "Vibration";
    public const string VibrationHint = "A buzz when the wheel ticks";
    public const string NotificationsOption = "Notifications";
    public const string NotificationsHint = "A desktop notice when spins refresh";
    public const string AdsOption = "Personalised ads";
    public const string AdsHint = "Ads that suit you, by our partners";
    public const string WalletCaption = "How the wallet works";
    public const string TermsCaption = "Terms & Conditions";
    public const string DiscordCaption = "Discord";
    public const string TelegramCaption = "Telegram";
    public const string FacebookCaption = "Facebook";
    public const string UpdateCaption = "Check for updates";

    public const float GearDiameter = 64f;

    /// <summary>The gear's centre from the canvas's top-right corner: one button's width left of the wallet's info button.</summary>
    public static readonly Vector2 GearOffset = new(-594, -68);

    public static readonly Vector2 BackPosition = new(-430, 820);
    public static readonly Vector2 TitlePosition = new(0, 820);
    public static readonly Vector2 OptionsTop = new(0, 700);
    public const float ContentWidth = 940f;
    /// <summary>
    /// The card's height, the height of a row and the controller's own RowHeight are all derived
    /// from this, so a change here reaches all three.
    /// </summary>
    public const float RowHeight = 140f;

    public sealed record Parts(SettingsController Screen, Button Gear);

    /// <summary>Builds the settings of <paramref name="scene"/>; the gear goes on the lobby's wheel screen under <paramref name="root"/>.</summary>
    public static Parts Build(Scene scene, Transform root)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(root);
        AudioSettings.Load().UiClick = GameSounds.Event("UI Click", GameSounds.Click(), 0.5f);
        new GameObject("UIclickStatic", scene).AddComponent<UIclickStatic>();
        TolvaCommon.GetGameConfig(Links.UpdateLink);
        // A static hook, set here and not in Screen, so the rules popup's terms button has its
        // target even if the settings are never opened.
        RulesPopup.GoToTerms = Links.GoToTAndCs;

        var screen = Screen(scene);
        // Without a wheel screen under the lobby the gear goes on the root itself, so a button is
        // still built and returned.
        var gear = GearButton(root.Find("Lobby/Wheel Screen") ?? root);
        Quizora.ButtonExtensions.AddAction(gear, screen.Open);
        return new Parts(screen, gear);
    }

    private static Button GearButton(Transform parent)
    {
        var disc = Ui.Panel(parent, "Settings Button", Vector2.Zero, new Vector2(GearDiameter, GearDiameter), Color.Lerp(Palette.Violet, Palette.Night, 0.3f));
        disc.Shape = ShapeKind.Ellipse;
        // Ui.Panel turns raycasts off, so a panel that carries a button has to turn them on again
        // or presses pass through it.
        disc.RaycastTarget = true;
        var rect = disc.RectTransform;
        // Both anchors on the top-right corner keep the size fixed and make GearOffset count from
        // that corner: 594 units to the left and 68 down, whatever the width of the canvas.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 1f);
        rect.AnchoredPosition = GearOffset;
        var icon = Ui.Panel(disc.Transform, "Gear", Vector2.Zero, new Vector2(44, 44), Color.White);
        icon.Sprite = SettingsArt.Gear;
        icon.PreserveAspect = true;
        var button = disc.AddComponent<Button>();
        button.TargetGraphic = disc;
        disc.AddComponent<ScaleButton>();
        // Escape in the lobby opens the settings; any screen over the lobby covers the gear and takes Escape itself.
        KeyBindings.Shortcut(button, KeyBindings.BackKeys);
        return button;
    }

    private static SettingsController Screen(Scene scene)
    {
        var canvasObject = new GameObject("Settings Screen", scene, rect: true);
        // Switched off before the controller is added and never switched on here, so the screen
        // starts closed and every field below is set before its first activation.
        canvasObject.SetActive(false);
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder;

        var panel = GameUi.Backdrop(canvasObject.Transform, "Background", Palette.Night, Palette.NightDeep);
        // The backdrop takes each press that misses a control, so nothing on the lobby underneath
        // can be pressed while the settings are open.
        panel.RaycastTarget = true;
        var b = panel.Transform;
        var controller = canvasObject.AddComponent<SettingsController>();
        controller.background = panel.RectTransform;
        controller.GDPR = ConsentPopup.Build();
        controller.RowHeight = RowHeight;

        var back = RoundButton(b, "Back Button", BackPosition, 104, SettingsArt.BackArrow);
        KeyBindings.Shortcut(back, KeyBindings.BackKeys);
        controller._back = back;
        Ui.Label(b, "Title", TitlePosition, new Vector2(600, 110), Title, 76, Color.White, bold: true);

        // Four rows of 140 and 32 of padding give a height of 592.
        var card = Ui.Panel(b, "Options", OptionsTop, new Vector2(ContentWidth, 4 * RowHeight + 32), Palette.Card, 44);
        Ui.Shade(card, Palette.Card, Color.FromBytes(0xEE, 0xE8, 0xFF));
        // With the pivot on the top edge, OptionsTop places the top of the card, and a change of
        // height moves only the bottom: from 700 the full card reaches down to 108.
        card.RectTransform.Pivot = new Vector2(0.5f, 1f);
        controller._optionsContainer = card.RectTransform;
        (controller._sounds, controller._soundToggle) = OptionRow(card.Transform, "Sound Option", SoundOption, SoundHint);
        (controller._vibrate, controller._vibrateToggle) = OptionRow(card.Transform, "Vibration Option", VibrationOption, VibrationHint);
        (controller._notifications, controller._notificationsToggle) = OptionRow(card.Transform, "Notifications Option", NotificationsOption, NotificationsHint);
        (controller._adConsent, controller._adConsentToggle) = OptionRow(card.Transform, "Ad Consent Option", AdsOption, AdsHint);
        // The same row again, this time as an object, so that the controller can address the whole
        // row and not only its button.
        controller.AdConsentOption = controller._adConsent.GameObject;

        // No height of its own: its centre is its top edge, which the controller keeps under the card.
        var below = Ui.Node(b, "Below Options", new Vector2(0, 0), new Vector2(ContentWidth, 0));
        below.RectTransform.Pivot = new Vector2(0.5f, 1f);
        controller.BelowOptions = below.RectTransform;
        var w = below.Transform;

        // Children of the node sit at negative heights, measured down from its origin. This centre
        // is half the button's height of 124, so its top edge lies exactly on the origin.
        var wallet = Ui.PillButton(w, "Wallet Info Button", new Vector2(0, -62), new Vector2(ContentWidth, 124), WalletCaption, Palette.Violet, 44);
        wallet.AddComponent<ScaleButton>();
        // The offset starts from the button's left edge: -470 + 72 puts the centre at -398 and
        // leaves 36 units clear beside the coin.
        var coin = Ui.Panel(wallet.Transform, "Coin", new Vector2(-ContentWidth / 2f + 72, 0), new Vector2(72, 72), Color.White);
        coin.Sprite = Tolva.Wallet.UI.Juice.SatoshiCoinArt.Coin;
        coin.PreserveAspect = true;
        controller.LearnMoreButton = wallet;

        // Two tiles and a gap of 24 fill the content width: (940 - 24) / 2 = 458 each. Their
        // centres at -241 and 241 put the edges at -470 to -12 and 12 to 470. Rows of tiles step
        // by 136, which is the height of 112 and the same gap of 24.
        var tile = new Vector2((ContentWidth - 24) / 2f, 112);
        LinkTile(w, "Terms Button", new Vector2(-(tile.X + 24) / 2f, -224), tile, TermsCaption, PremadeLinks.TAndCs);
        LinkTile(w, "Discord Button", new Vector2((tile.X + 24) / 2f, -224), tile, DiscordCaption, PremadeLinks.Discord);
        LinkTile(w, "Telegram Button", new Vector2(-(tile.X + 24) / 2f, -360), tile, TelegramCaption, PremadeLinks.Telegram);
        LinkTile(w, "Facebook Button", new Vector2((tile.X + 24) / 2f, -360), tile, FacebookCaption, PremadeLinks.Facebook);
        LinkTile(w, "Update Button", new Vector2(0, -496), new Vector2(ContentWidth, 112), UpdateCaption, PremadeLinks.Update);

        // The version and UID labels start empty; the controller gets references to both, and no
        // text is set for them here.
        controller._versionText = Ui.Label(w, "Version", new Vector2(0, -618), new Vector2(ContentWidth, 50), "", 32, Palette.Muted);
        var uid = Ui.Label(w, "UID", new Vector2(-90, -690), new Vector2(ContentWidth - 200, 60), "", 30, Color.White.WithAlpha(0.88f));
        // A long id shrinks from size 30 down to 20 and stays on one line, because wrapping is
        // off. The label ends at x = 280 and the copy button begins at 290, so the two don't
        // overlap.
        uid.BestFit = true;
        uid.MinFontSize = 20;
        uid.MaxFontSize = 30;
        uid.WordWrap = false;
        controller._UIDText = uid;
        var copy = Ui.PillButton(w, "Copy UID Button", new Vector2(ContentWidth / 2f - 90, -690), new Vector2(180, 72), SettingsController.CopyCaption, Palette.Pink, 28);
        copy.AddComponent<ScaleButton>();
        controller.CopyButton = copy;
        // The canvas is still inactive at this point, so the search has to include inactive
        // objects to find the caption. The controller keeps the label apart from the button so
        // that its text can be changed.
        controller.CopyLabel = copy.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        return controller;
    }

    /// <summary>A row of the options card: its name and a hint on the left, a switch on the right; the whole row is the button.</summary>
    private static (Button Row, ToggleGameobject Toggle) OptionRow(Transform card, string name, string title, string hint)
    {
        // Each row is created at the card's centre, on top of the others; no row position is set
        // in this builder. The height is 12 less than RowHeight, which leaves a gap of 12 between
        // rows placed one RowHeight apart.
        var row = Ui.Panel(card, name, Vector2.Zero, new Vector2(ContentWidth - 32, RowHeight - 12), Palette.Violet.WithAlpha(0.06f), 32);
        row.RaycastTarget = true;
        var r = row.Transform;
        // The row is 908 wide, so its text begins at -454 + 40 = -414. Labels are placed by their
        // centre, hence the added 290, half of their width of 580. They end at 166, well clear of
        // the switch, which begins at 269.
        var left = -(ContentWidth - 32) / 2f + 40;
        var label = Ui.Label(r, "Label", new Vector2(left + 290, 20), new Vector2(580, 56), title, 42, Palette.Ink, bold: true, TextHorizontalAlignment.Left);
        label.WordWrap = false;
        var sub = Ui.Label(r, "Hint", new Vector2(left + 290, -28), new Vector2(580, 40), hint, 28, Palette.Ink.WithAlpha(0.55f), alignment: TextHorizontalAlignment.Left);
        sub.WordWrap = false;
        var toggle = Switch(r, new Vector2((ContentWidth - 32) / 2f - 110, 0));
        // The button sits on the row and the switch's panels take no raycasts, so a press on the
        // switch counts as a press on the row.
        var button = row.AddComponent<Button>();
        button.TargetGraphic = row;
        return (button, toggle);
    }

    /// <summary>The consent popup's switch: a grey track with its knob left, covered by a mint one with the knob right when on.</summary>
    private static ToggleGameobject Switch(Transform parent, Vector2 position)
    {
        var size = new Vector2(150, 84);
        var off = Ui.Panel(parent, "Switch", position, size, Palette.Ink.WithAlpha(0.18f), size.Y / 2f);
        // A knob of 68 in a track of 84 leaves 8 above and below; moved 33 from the centre of a
        // track 150 wide, it also keeps 8 at the end.
        var offKnob = Ui.Panel(off.Transform, "Knob", new Vector2(-33, 0), new Vector2(68, 68), Color.White);
        offKnob.Shape = ShapeKind.Ellipse;
        // The mint track is a child of the grey one and has the same size, so while active it
        // hides the grey track completely.
        var on = Ui.Panel(off.Transform, "On", Vector2.Zero, size, Palette.Mint, size.Y / 2f);
        Ui.Shade(on, Palette.Mint, Color.Lerp(Palette.Mint, Color.Black, 0.15f));
        var onKnob = Ui.Panel(on.Transform, "Knob", new Vector2(33, 0), new Vector2(68, 68), Color.White);
        onKnob.Shape = ShapeKind.Ellipse;
        var tick = Ui.Panel(onKnob.Transform, "Tick", Vector2.Zero, new Vector2(40, 40), Palette.Mint);
        tick.Sprite = AdArt.Tick;
        var toggle = off.AddComponent<ToggleGameobject>();
        toggle.onObject = on.GameObject;
        // Only the grey knob is the off object, not the grey track: the track is the parent of the
        // mint part and carries the toggle itself, so hiding it would hide the whole switch.
        toggle.offObject = offKnob.GameObject;
        return toggle;
    }

    private static void LinkTile(Transform parent, string name, Vector2 position, Vector2 size, string caption, PremadeLinks link)
    {
        var tile = Ui.Panel(parent, name, position, size, Color.White.WithAlpha(0.08f), 30);
        tile.RaycastTarget = true;
        var label = Ui.Label(tile.Transform, "Caption", Vector2.Zero, size, caption, 38, Color.White, bold: true);
        // Stretching ties the caption to the tile's rectangle, so it stays centred if the tile is
        // resized.
        label.RectTransform.Stretch();
        var button = tile.AddComponent<Button>();
        button.TargetGraphic = tile;
        tile.AddComponent<ScaleButton>();
        // The tile stores only which premade link it stands for; Button_OpenExternal on the same
        // object as the button deals with the press.
        tile.AddComponent<Button_OpenExternal>().premadeLink = link;
    }

    private static Button RoundButton(Transform parent, string name, Vector2 position, float diameter, Engine.Graphics.Sprite icon)
    {
        var disc = Ui.Panel(parent, name, position, new Vector2(diameter, diameter), Color.White.WithAlpha(0.1f));
        disc.Shape = ShapeKind.Ellipse;
        disc.RaycastTarget = true;
        // The icon scales with the disc: a diameter of 104 gives an icon of about 57.
        var glyph = Ui.Panel(disc.Transform, "Icon", Vector2.Zero, new Vector2(diameter * 0.55f, diameter * 0.55f), Color.White);
        glyph.Sprite = icon;
        glyph.PreserveAspect = true;
        var button = disc.AddComponent<Button>();
        button.TargetGraphic = disc;
        disc.AddComponent<ScaleButton>();
        return button;
    }
}
