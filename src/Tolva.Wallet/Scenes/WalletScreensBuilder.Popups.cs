/*
 * Builds the two explanatory popups, the welcome screen and the screen on how the wallet works.
 * Both start from PopupCard, which returns a full-screen template with a scrim and the card that
 * takes the content. Each method then places its texts and buttons on that card and adds the
 * screen component to the template, handing it the buttons it reacts to. The wording lives in the
 * constants and in InfoSteps, whose entries become the numbered rows of the info screen.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Tolva.Wallet.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Scenes;

public static partial class WalletScreensBuilder
{
    public const string WelcomeTitle = "Your sats wallet";
    public const string WelcomeBody =
        "Every prize you win on the wheel and the quiz lands here as satoshis, the smallest unit of bitcoin.\n\n"
        + "Tap your balance at the top whenever you like to cash it out over Lightning.";
    /// <summary>
    /// The quoted link values are identifiers inside the markup and not shown to the player; the
    /// words between the tags can be reworded without touching them.
    /// </summary>
    public const string WelcomeLinks = "Say hi on <link=\"Discord\"><u>Discord</u></link> or visit the <link=\"Marketplace\"><u>NFT marketplace</u></link>";
    public const string WelcomeContinue = "LET'S GO";
    public const string WelcomeMoreInfo = "How does it work?";

    public const string InfoTitle = "How the wallet works";
    public const string InfoContinue = "GOT IT";

    /// <summary>The three steps of the info screen.</summary>
    public static readonly (string Title, string Body)[] InfoSteps =
    [
        ("Spin and win", "Spin the prize wheel up to three times a day for a prize."),
        ("Answer the quiz", "Get every answer right and the server credits the prize to your wallet."),
        ("Cash out", "Tap your balance and send it over Lightning to a ZEBEDEE gamertag or e-mail address."),
    ];

    /// <summary>
    /// Shared by both popups, whose content is placed from the card's edges. A change of height
    /// moves the upper content with the top edge and the buttons with the bottom edge, so the space
    /// between them is what shrinks.
    /// </summary>
    public static readonly Vector2 PopupCardSize = new(900, 1240);

    /// <summary>
    /// From top to bottom: coin, title, body, links and two buttons, all measured from the card's
    /// edges.
    /// </summary>
    private static GameObject Welcome(WalletTheme theme)
    {
        var (template, card) = PopupCard("Welcome Screen", theme);
        var top = PopupCardSize.Y / 2f;

        // The rays and the coin share the centre at 620 - 250 = 370. The rays reach up to 590,
        // which leaves 30 to the card's edge, and are created first so that the coin covers their
        // middle.
        var rays = Ui.Panel(card, "Rays", new Vector2(0, top - 250), new Vector2(440, 440), Color.White.WithAlpha(0.55f));
        rays.Sprite = SatoshiCoinArt.Rays;
        var spin = rays.AddComponent<Rotate>();
        spin._rotationDuration = 14f;
        spin._forward = false;
        var coin = Ui.Panel(card, "Coin", new Vector2(0, top - 250), new Vector2(230, 230), Color.White);
        coin.Sprite = SatoshiCoinArt.Coin;

        WalletUi.Label(card, "Title", new Vector2(0, top - 470), new Vector2(800, 90), WelcomeTitle, 64, theme.Ink, bold: true);
        // The body's box runs from 90 down to -210, between the title ending at 105 and the links
        // starting at -225. Longer text has about 15 units to spare on either side.
        var body = WalletUi.Label(card, "Body", new Vector2(0, top - 680), new Vector2(760, 300), WelcomeBody, 38, theme.Ink.WithAlpha(0.8f));
        body.LineSpacing = 1.1f;

        // The colour tag encloses the whole text with a fixed value, so the links do not follow
        // the theme's colours.
        var links = WalletUi.Label(card, "Links", new Vector2(0, top - 880), new Vector2(780, 70), "<color=#6C3CE0>" + WelcomeLinks + "</color>", 32,
            theme.Ink.WithAlpha(0.7f));
        // The label has to receive the pointer for its links to be pressed.
        links.RaycastTarget = true;
        links.AddComponent<WalletLinksController>();

        // Both buttons are placed from the bottom edge: this one covers -490 to -350 and the text
        // button below it starts at -505, so a gap of 15 keeps them apart.
        var go = WalletUi.PillButton(card, "Continue Button", new Vector2(0, -top + 200), new Vector2(620, 140), WelcomeContinue, theme.Pink, 54);
        var more = WalletUi.TextButton(card, "More Info Button", new Vector2(0, -top + 80), new Vector2(620, 70), "<u>" + WelcomeMoreInfo + "</u>", 34,
            theme.Violet);

        // The component sits on the template and not on the card, so it belongs to the object that
        // also holds the scrim.
        var screen = template.AddComponent<WelcomeScreen>();
        screen.ContinueButton = go;
        screen._moreInfoButton = more;
        return template;
    }

    /// <summary>
    /// Offers two buttons, the X in the corner and the one at the bottom, each handed to InfoScreen
    /// separately.
    /// </summary>
    private static GameObject Info(WalletTheme theme)
    {
        var (template, card) = PopupCard("Info Screen", theme);
        var top = PopupCardSize.Y / 2f;
        WalletUi.Label(card, "Title", new Vector2(0, top - 130), new Vector2(760, 90), InfoTitle, 60, theme.Ink, bold: true);
        var close = WalletUi.RoundButton(card, "Close Button", new Vector2(PopupCardSize.X / 2f - 80, top - 80), 84, "X", theme.Ink.WithAlpha(0.08f), theme.Ink);

        // One row for each entry of InfoSteps, 250 apart: the centres are 290, 40 and -210. A
        // fourth row would land at -460, on top of the button at -480, so adding a step means
        // changing the spacing or the card.
        for (var i = 0; i < InfoSteps.Length; i++)
        {
            var y = top - 330 - i * 250;
            // The circle ends at x = -268 and the texts start at -220, so the two columns stay
            // apart.
            var badge = WalletUi.Circle(card, "Step " + (i + 1), new Vector2(-PopupCardSize.X / 2f + 130, y), 104, theme.Gold);
            Ui.Shade(badge, theme.Gold, theme.GoldDeep);
            // The invariant culture keeps the step number independent of the player's regional
            // settings.
            WalletUi.Label(badge.Transform, "Number", Vector2.Zero, new Vector2(104, 104), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                54, theme.Ink, bold: true);
            WalletUi.Label(card, "Step Title " + (i + 1), new Vector2(90, y + 44), new Vector2(620, 56), InfoSteps[i].Title, 42, theme.Ink, bold: true,
                TextHorizontalAlignment.Left);
            WalletUi.Label(card, "Step Body " + (i + 1), new Vector2(90, y - 34), new Vector2(620, 110), InfoSteps[i].Body, 32, theme.Ink.WithAlpha(0.75f),
                alignment: TextHorizontalAlignment.Left);
        }

        var note = WalletUi.Label(card, "Note", new Vector2(0, -top + 300), new Vector2(760, 110),
            "The server keeps your balance and decides every win, so your sats are safe if you switch devices.", 30, theme.Ink.WithAlpha(0.6f));
        note.LineSpacing = 1.05f;
        var ok = WalletUi.PillButton(card, "Continue Button", new Vector2(0, -top + 140), new Vector2(620, 140), InfoContinue, theme.Pink, 54);

        var screen = template.AddComponent<InfoScreen>();
        screen._closeButton = close;
        screen.ContinueButton = ok;
        return template;
    }

    /// <summary>A scrim over everything and one light card, as the game's other popups.</summary>
    private static (GameObject Template, Transform Card) PopupCard(string name, WalletTheme theme)
    {
        var template = GameObject.CreateTemplate(name, rect: true);
        // The template fills its parent, so the scrim inside it can cover the whole screen.
        template.RectTransform.Stretch();
        // Created before the card, so it dims what is behind the popup and not the card itself.
        WalletUi.Scrim(template.Transform, theme.Scrim);
        var card = Ui.Panel(template.Transform, "Card", Vector2.Zero, PopupCardSize, theme.Card, 56);
        // Callers need both: the template for the screen component and as the result, the card's
        // transform as the parent of the content.
        return (template, card.Transform);
    }
}
