/*
 * Builds the consent popup in code as a template object with its own canvas, a scrim and a card
 * whose parts are placed downwards from the card's top edge. Build creates the widgets first, then
 * adds the GDPRv2 component, hands it the parts it needs and subscribes its methods to the
 * buttons' clicks. Switch and TextButton are the helpers for the two toggles and the three
 * text-only buttons. No choice is stored or decided here: a click only reaches a method of GDPRv2.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Quizora.Onboarding;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The consent and 18+ popup, on its own canvas over the game and under the ads: the privacy question with its
/// switch, the age confirmation with its switch, continue, accept all, decline, the terms and the store disclaimer.
/// </summary>
public static class ConsentPopup
{
    /// <summary>
    /// Below LinkPopup's 950 and ConnectionBuilder's 960, so both of those popups draw over this
    /// one.
    /// </summary>
    public const int SortOrder = 800;
    public const string Title = "Your privacy";
    public const string Body = "Ads keep Quizora free. May our ad partners use data about your device to show you ads that suit you?";
    public const string AdsOption = "Show me personalised ads";
    public const string ContinueCaption = "CONTINUE";
    public const string AcceptCaption = "Accept all";
    public const string DeclineCaption = "Decline";
    public const string TermsCaption = "<u>Terms & Conditions</u>";

    /// <summary>
    /// Build derives its vertical positions from this height, so a taller card moves the rows up
    /// with its top edge and the disclaimer down with its bottom edge.
    /// </summary>
    public static readonly Vector2 CardSize = new(940, 1500);

    public static GameObject Build()
    {
        var template = GameObject.CreateTemplate("GDPR Popup", rect: true);
        template.AddComponent<Canvas>().SortOrder = SortOrder;
        var scrimObject = Ui.Stretched(template.Transform, "Scrim");
        var scrim = scrimObject.AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        // Takes the touches that miss the card, so the screen underneath cannot be pressed while
        // the popup is up.
        scrim.RaycastTarget = true;

        // Holds the card but not the scrim, so whatever the popup does to its container leaves the
        // scrim as it is.
        var container = Ui.Node(template.Transform, "Container", Vector2.Zero, CardSize);
        var card = Ui.Panel(container.Transform, "Card", Vector2.Zero, CardSize, Palette.Card, 56);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Color.FromBytes(0xEE, 0xE8, 0xFF);
        var c = card.Transform;
        // Positions count from the card's centre with y upwards, so top is 750: the shield sits at
        // 750 - 150 = 600 and the continue button at 750 - 1040 = -290.
        var top = CardSize.Y / 2f;

        var shield = Ui.Panel(c, "Shield", new Vector2(0, top - 150), new Vector2(190, 190), Color.White);
        shield.Sprite = AdArt.Shield;
        Ui.Label(c, "Title", new Vector2(0, top - 300), new Vector2(820, 90), Title, 64, Palette.Ink, bold: true);
        var body = Ui.Label(c, "Body", new Vector2(0, top - 420), new Vector2(800, 150), Body, 38, Palette.Ink.WithAlpha(0.8f));
        body.LineSpacing = 1.1f;

        var adsRow = Ui.Panel(c, "Ads Row", new Vector2(0, top - 570), new Vector2(820, 120), Palette.Violet.WithAlpha(0.08f), 30);
        var adsLabel = Ui.Label(adsRow.Transform, "Label", new Vector2(-90, 0), new Vector2(580, 100), AdsOption, 38, Palette.Ink, bold: true);
        adsLabel.HorizontalAlignment = TextHorizontalAlignment.Left;
        var (adsSwitch, adsOn) = Switch(adsRow.Transform, new Vector2(320, 0));

        var ageRow = Ui.Panel(c, "Age Row", new Vector2(0, top - 800), new Vector2(820, 300), Palette.Gold.WithAlpha(0.16f), 30);
        // Created empty and handed to the popup as ageText, as the disclaimer is handed over
        // below.
        var age = Ui.Label(ageRow.Transform, "Age Text", new Vector2(-90, 0), new Vector2(600, 270), "", 31, Palette.Ink);
        age.HorizontalAlignment = TextHorizontalAlignment.Left;
        age.LineSpacing = 1.05f;
        var (ageSwitch, ageOn) = Switch(ageRow.Transform, new Vector2(320, -52));

        var continueButton = Ui.PillButton(c, "Continue Button", new Vector2(0, top - 1040), new Vector2(620, 140), ContinueCaption, Palette.Pink);
        continueButton.PressedScale = 0.95f;
        // The caption is a label inside the pill, looked up with inactive objects included;
        // without a label there this line would throw.
        continueButton.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 54;
        // A group on the button covers its face and caption together, and the popup receives it as
        // ContinueGroup.
        var continueGroup = continueButton.AddComponent<CanvasGroup>();

        var accept = TextButton(c, "Accept Button", new Vector2(-170, top - 1160), AcceptCaption, Palette.Violet);
        var decline = TextButton(c, "Decline Button", new Vector2(170, top - 1160), DeclineCaption, Palette.Ink.WithAlpha(0.6f));
        var terms = TextButton(c, "Terms Button", new Vector2(0, top - 1240), TermsCaption, Palette.Violet);
        terms.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 30;
        // Measured from the bottom edge instead: -750 + 110 = -640, clear of the terms button at
        // -490.
        var disclaimer = Ui.Label(c, "Disclaimer", new Vector2(0, -top + 110), new Vector2(820, 130), "", 26, Palette.Ink.WithAlpha(0.55f));

        var popup = template.AddComponent<GDPRv2>();
        popup._container = container.Transform;
        popup.disclamerText = disclaimer;
        popup.ageText = age;
        popup.AdsOnMark = adsOn;
        popup.AgeOnMark = ageOn;
        popup.ContinueGroup = continueGroup;
        popup._popupSound = GameSounds.Event("Consent Popup", GameSounds.Pop(), 0.6f);
        // The handlers belong to the component added above, so the popup must exist before these
        // subscriptions.
        adsSwitch.Clicked += popup.toggleAds;
        ageSwitch.Clicked += popup.toggleAge;
        continueButton.Clicked += popup.continuePopup;
        accept.Clicked += popup.Accept;
        decline.Clicked += popup.Decline;
        terms.Clicked += popup.OpenTnCs;
        // Enter clicks the continue button; Escape gets no shortcut here, unlike in the popups
        // that use KeyBindings.Dialog.
        KeyBindings.Shortcut(continueButton, KeyBindings.ConfirmKeys);
        return template;
    }

    /// <summary>A two-state switch: a grey track with its knob on the left, covered by a mint one with the knob on the right when on.</summary>
    private static (Button Switch, GameObject On) Switch(Transform parent, Vector2 position)
    {
        // The 68-wide knobs sit 33 off centre, which leaves 75 - 33 - 34 = 8 at the track's end,
        // the same as the 42 - 34 = 8 above and below.
        var size = new Vector2(150, 84);
        var off = Ui.Panel(parent, "Switch", position, size, Palette.Ink.WithAlpha(0.18f), size.Y / 2f);
        off.RaycastTarget = true;
        var offKnob = Ui.Panel(off.Transform, "Knob", new Vector2(-33, 0), new Vector2(68, 68), Color.White);
        offKnob.Shape = ShapeKind.Ellipse;
        // A child of the grey track with the same size, so showing it hides the whole off state
        // and hiding it uncovers that again.
        var on = Ui.Panel(off.Transform, "On", Vector2.Zero, size, Palette.Mint, size.Y / 2f);
        on.Gradient = GradientKind.Linear;
        on.GradientAngle = -90f;
        on.GradientColor = Color.Lerp(Palette.Mint, Color.Black, 0.15f);
        var onKnob = Ui.Panel(on.Transform, "Knob", new Vector2(33, 0), new Vector2(68, 68), Color.White);
        onKnob.Shape = ShapeKind.Ellipse;
        var tick = Ui.Panel(onKnob.Transform, "Tick", Vector2.Zero, new Vector2(40, 40), Palette.Mint);
        tick.Sprite = AdArt.Tick;
        // Both switches start off; the caller gets this object back and passes it to the popup as
        // the switch's mark.
        on.GameObject.SetActive(false);
        var button = off.AddComponent<Button>();
        button.TargetGraphic = off;
        return (button, on.GameObject);
    }

    /// <summary>
    /// The label is its own touch area and target graphic, so the pressable region is the full 320
    /// by 70 box, not just the letters.
    /// </summary>
    private static Button TextButton(Transform parent, string name, Vector2 position, string caption, Color colour)
    {
        var label = Ui.Label(parent, name, position, new Vector2(320, 70), caption, 36, colour, bold: true);
        label.RaycastTarget = true;
        var button = label.AddComponent<Button>();
        button.TargetGraphic = label;
        return button;
    }
}
