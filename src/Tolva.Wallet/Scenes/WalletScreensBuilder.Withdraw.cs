/*
 * Builds the full-screen cash-out page. Withdraw lays out the balance card, two alternative entry
 * parts, the summary, the error line, the practice note, the rules, the review result and the
 * bonus popup, then hands them to a WithdrawScreen on the template. The helper methods each build
 * one block and return its object, with the controls the screen needs as out parameters. Several
 * blocks share the same space on purpose, since they stand for different states of the page. Later
 * blocks lie above earlier ones, so the order of the calls matters.
 */
using Quizora.Engine.Input;
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Scenes;

public static partial class WalletScreensBuilder
{
    public const string WithdrawTitle = "Cash out";
    public const string BalanceCaption = "YOUR BALANCE";
    public const string StandardEarningsText = "Everything you won on the wheel and in the quiz";
    public const string NftEarningsText = "Includes the bonus of your NFT";
    // ZEBEDEE pays a gamertag or the e-mail address of a ZEBEDEE account, and the server takes both.
    public const string GamertagCaption = "Your ZEBEDEE gamertag or e-mail";
    public const string GamertagPlaceholder = "gamertag or name@example.com";
    public const string GamertagDownload = "No ZEBEDEE account yet? <u>Get the app</u>";
    public const string EmailCaption = "Your Lightning e-mail address";
    public const string EmailPlaceholder = "name@example.com";
    public const string EmailDownload = "Need a Lightning wallet? <u>Get one here</u>";
    public const string SubmitCaption = "WITHDRAW ALL";
    public const string ReviewTitle = "Withdrawal under review";
    public const string ReviewCloseCaption = "GOT IT";
    public const string PracticeNoteText = "<b>Practice satoshis</b> — not real money.\nReal payouts need a hosted server.";
    public const string BreakdownTitle = "Your NFT bonus";
    public const string BreakdownBody = "Sats earned while your NFT was connected include its bonus; its guild receives its share when you cash out.";
    /// <summary>
    /// The numbers follow the order of _formatArgs in Withdraw: {0} product name, {1} Tolva, {2}
    /// platform, {3} year. Reordering that list changes the meaning of both templates. The desktop
    /// text leaves out {2}, which string formatting allows.
    /// </summary>
    public const string RulesTemplate = "Rewards in {0} are paid in satoshis and withdrawals are limited per day. {0} is not sponsored by {2}. © {3} {1}";

    /// <summary>The desktop game comes from no store, so its rules name none.</summary>
    public const string DesktopRulesTemplate = "Rewards in {0} are paid in satoshis and withdrawals are limited per day. © {3} {1}";

    /// <summary>
    /// Positions count from the centre of the screen with y upwards, so the title is at 820 and the
    /// rules are at -750.
    /// </summary>
    private static GameObject Withdraw(WalletTheme theme)
    {
        var template = GameObject.CreateTemplate("Withdraw Screen", rect: true);
        template.RectTransform.Stretch();
        var back = template.AddComponent<Image>();
        Ui.Shade(back, theme.Night, theme.NightDeep);
        // The background takes the pointer, so presses beside the controls do not reach the screen
        // behind this one.
        back.RaycastTarget = true;
        var root = template.Transform;

        WalletUi.Label(root, "Title", new Vector2(0, 820), new Vector2(700, 100), WithdrawTitle, 76, Color.White, bold: true);
        var close = WalletUi.RoundButton(root, "Close Button", new Vector2(-440, 820), 96, "X", Color.White.WithAlpha(0.1f), Color.White);

        var card = Ui.Panel(root, "Balance Card", new Vector2(0, 540), new Vector2(940, 360), Color.White.WithAlpha(0.07f), 56);
        WalletUi.Label(card.Transform, "Caption", new Vector2(0, 120), new Vector2(800, 50), BalanceCaption, 32, theme.Muted, bold: true);
        // WithdrawAmountPosition is given from the screen's centre, while the label is a child of
        // the card. Subtracting the card's own (0, 540) converts one into the other, so moving the
        // card means changing the 540 here as well.
        var amount = WalletUi.Label(card.Transform, "Amount", WithdrawAmountPosition - new Vector2(0, 540), new Vector2(880, 150), "", 116, theme.Gold,
            bold: true);
        amount.WordWrap = false;
        // Shares its place at -125 with the NFT line below. WithdrawScreen receives both objects
        // and they are readable only one at a time.
        var standard = WalletUi.Label(card.Transform, "Standard Earnings", new Vector2(0, -125), new Vector2(860, 50), StandardEarningsText, 30, theme.Muted);
        var nft = Ui.Node(card.Transform, "NFT Earnings", new Vector2(0, -125), new Vector2(860, 60));
        WalletUi.Label(nft.Transform, "Text", new Vector2(-30, 0), new Vector2(700, 50), NftEarningsText, 30, theme.Mint);
        var breakdownInfo = WalletUi.RoundButton(nft.Transform, "Breakdown Info", new Vector2(330, 0), 56, "i", theme.Mint.WithAlpha(0.25f), theme.Mint);

        // Both entry parts are built at the same place, with their own field, button and link, so
        // each keeps its own input and WithdrawScreen can switch between them as whole objects.
        var gamertag = EntryPart(root, "Gamertag Part", GamertagCaption, GamertagPlaceholder, GamertagDownload, theme,
            out var tagInput, out var tagSubmit, out var tagGroup, out var tagDownload);
        var email = EntryPart(root, "Email Part", EmailCaption, EmailPlaceholder, EmailDownload, theme,
            out var mailInput, out var mailSubmit, out var mailGroup, out var mailDownload);
        // Set on this field only. The gamertag field accepts an e-mail address too, but must also
        // take names that are not one.
        mailInput.ContentType = InputContentType.Email;

        // The panel is only the backdrop: the text is its sibling and not its child, so hiding one
        // leaves the other visible. That is why the screen gets SummaryNote and SummaryText
        // separately.
        var summaryNote = Ui.Panel(root, "Summary Note", new Vector2(0, -300), new Vector2(940, 160), Color.White.WithAlpha(0.06f), 40);
        var summary = WalletUi.Label(root, "Summary", new Vector2(0, -300), new Vector2(860, 140), "", 36, Color.White.WithAlpha(0.9f));
        summary.LineSpacing = 1.1f;
        // Its box runs from -380 to -480, directly below the summary panel and above the practice
        // note, which starts at -519, so all three can be shown together.
        var error = WalletUi.Label(root, "Error", new Vector2(0, -430), new Vector2(960, 100), "", 31, theme.Error, bold: true);
        var practice = PracticeNote(root, theme);

        // Above the strip the game's banner may take along the bottom.
        var rules = WalletUi.Label(root, "Official Rules", new Vector2(0, -750), new Vector2(920, 110), "", 24, theme.Muted.WithAlpha(0.8f));
        var rulesText = rules.AddComponent<OfficialRules_PlatformDependent>();
        // Chosen once, while the template is built.
        rulesText._baseText = TolvaPlatform.IsPhone ? RulesTemplate : DesktopRulesTemplate;
        // The position in this list is the number used in the template, so Year, the fourth entry,
        // fills {3}.
        rulesText._formatArgs =
        [
            new FormatArgs { Format = FormatString.ProductName },
            new FormatArgs { Format = FormatString.Tolva },
            new FormatArgs { Format = FormatString.Platform },
            new FormatArgs { Format = FormatString.Year },
        ];

        // Built after the entries and the summary so that it covers them; the breakdown popup
        // follows and covers this in turn.
        var review = ReviewResult(root, theme, out var reviewBody, out var reviewClose);
        var breakdown = BreakdownPopup(root, theme, out var breakdownClose);

        var screen = template.AddComponent<WithdrawScreen>();
        screen._validColor = theme.Ink;
        // The number format groups thousands and still shows a zero: 12345 becomes 12,345 where
        // the comma is the separator, and 0 becomes 0 and not an empty text. Concatenation keeps
        // {0:#,##0} intact as a placeholder.
        screen._amountTextFormat = "<sprite index=1 color=" + theme.Gold.ToHex() + "/> {0:#,##0}";
        screen._invalidColor = theme.Error;
        screen._closeButton = close;
        screen.AmountText = amount;
        screen.ErrorText = error;
        screen.SummaryText = summary;
        screen.PracticeNote = practice;
        screen.StandardEarnings = standard.GameObject;
        screen.NftEarnings = nft;
        screen.NftBreakdownInfoButton = breakdownInfo;
        screen.NftBreakdownPopup = breakdown;
        screen.NftBreakdownCloseButton = breakdownClose;
        screen.ReviewResult = review;
        screen.ReviewBodyText = reviewBody;
        screen.ReviewCloseButton = reviewClose;
        screen.SummaryNote = summaryNote.GameObject;
        screen.GamertagPart = gamertag;
        screen.GamertagInput = tagInput;
        // Either entry part may be the one in use, so both submit buttons get the Enter keys.
        foreach (var submit in (Button[])[tagSubmit, mailSubmit])
            submit.AddComponent<KeyShortcut>().Keys = [Key.Enter, Key.KeypadEnter];
        screen.GamertagSubmit = tagSubmit;
        screen.GamertagSubmitGroup = tagGroup;
        screen.GamertagDownload = tagDownload;
        screen.EmailPart = email;
        screen.EmailInput = mailInput;
        screen.EmailSubmit = mailSubmit;
        screen.EmailSubmitGroup = mailGroup;
        screen.EmailDownload = mailDownload;
        screen.FallbackPayoutDuration = PayoutSeconds;
        return template;
    }

    /// <summary>A mint note between the error line and the rules, for a server that plays for practice satoshis.</summary>
    private static GameObject PracticeNote(Transform root, WalletTheme theme)
    {
        // The coin ends at x = -376 and the text starts at -350. The text box is 112 high inside a
        // note of 132, which suits the two lines of PracticeNoteText.
        var size = new Vector2(940, 132);
        var note = Ui.Panel(root, "Practice Note", new Vector2(0, -585), size, theme.Mint.WithAlpha(0.14f), 40);
        var coin = Ui.Panel(note.Transform, "Coin", new Vector2(-size.X / 2f + 62, 0), new Vector2(64, 64), Color.White);
        coin.Sprite = SatoshiCoinArt.Coin;
        coin.PreserveAspect = true;
        var text = WalletUi.Label(note.Transform, "Text", new Vector2(40, 0), new Vector2(780, 112), PracticeNoteText, 32, theme.Mint,
            alignment: TextHorizontalAlignment.Left);
        text.LineSpacing = 1.1f;
        return note.GameObject;
    }

    /// <summary>
    /// Builds one way of naming the receiver: caption, field, submit button and link. Gamertag and
    /// e-mail differ only in their texts, so a change of layout here reaches both.
    /// </summary>
    private static GameObject EntryPart(Transform root, string name, string caption, string placeholder, string download, WalletTheme theme,
        out InputField input, out Button submit, out CanvasGroup submitGroup, out Button downloadButton)
    {
        // The children count from the part's centre at y = 60, so on the screen the field is at
        // 170, the submit button at 0 and the link at -130.
        var part = Ui.Node(root, name, new Vector2(0, 60), new Vector2(940, 560));
        WalletUi.Label(part.Transform, "Caption", new Vector2(0, 210), new Vector2(900, 56), caption, 38, Color.White, bold: true,
            TextHorizontalAlignment.Left);
        input = WalletUi.Entry(part.Transform, "Entry", new Vector2(0, 110), new Vector2(900, 124), placeholder, theme.Card, theme.Ink,
            theme.Ink.WithAlpha(0.35f));
        submit = WalletUi.PillButton(part.Transform, "Submit Button", new Vector2(0, -60), new Vector2(900, 140), SubmitCaption, theme.Pink, 54);
        // The group sits on the button alone, so its opacity and input can be changed without
        // affecting the field above it.
        submitGroup = submit.AddComponent<CanvasGroup>();
        downloadButton = WalletUi.TextButton(part.Transform, "Download Button", new Vector2(0, -190), new Vector2(900, 60), download, 32, theme.Muted);
        return part;
    }

    /// <summary>
    /// Where the entry and the summary were: a clock, the title, what happened to the satoshis, and a button that closes
    /// the screen.
    /// </summary>
    private static GameObject ReviewResult(Transform root, WalletTheme theme, out TextLabel body, out Button close)
    {
        // The card runs from 310 down to -390, over the field, the buttons and the summary. It is
        // translucent, so anything left visible under it would show through.
        var card = Ui.Panel(root, "Review Result", new Vector2(0, -40), new Vector2(940, 700), Color.White.WithAlpha(0.08f), 56);
        // Takes the pointer, so a press on the card does not reach the controls it covers.
        card.RaycastTarget = true;
        var at = card.Transform;
        var clock = new Vector2(0, 215);
        // The clock is made of circles stacked from largest to smallest. The face of 124 inside
        // the rim of 150 leaves a border of 13.
        WalletUi.Circle(at, "Clock Glow", clock, 190, theme.Gold.WithAlpha(0.16f));
        WalletUi.Circle(at, "Clock Rim", clock, 150, theme.Gold);
        WalletUi.Circle(at, "Clock Face", clock, 124, theme.Night);
        // The hands stand at ten past ten, drawn from the centre outwards.
        Hand(at, clock, 34, 11, 60f);
        // Positive degrees turn counter-clockwise, so the short hand's 60 points to ten and this
        // long hand's -60 points to two, which is ten minutes past.
        Hand(at, clock, 48, 9, -60f);
        // Added after the hands, so it covers the point where they meet.
        WalletUi.Circle(at, "Clock Pin", clock, 20, theme.Gold);
        WalletUi.Label(at, "Title", new Vector2(0, 70), new Vector2(860, 80), ReviewTitle, 56, Color.White, bold: true);
        body = WalletUi.Label(at, "Body", new Vector2(0, -80), new Vector2(820, 210), "", 34, Color.White.WithAlpha(0.9f));
        body.LineSpacing = 1.12f;
        close = WalletUi.PillButton(at, "Close Button", new Vector2(0, -260), new Vector2(620, 128), ReviewCloseCaption, theme.Violet, 48);
        // The same keys as on the submit buttons, so Enter also dismisses the result.
        close.AddComponent<KeyShortcut>().Keys = [Key.Enter, Key.KeypadEnter];
        // Hidden from the start, as it is an outcome and not part of the empty form. It is shown
        // through the object returned here, which becomes the screen's ReviewResult.
        card.GameObject.SetActive(false);
        return card.GameObject;

        // Draws one hand as a rounded bar from the clock's centre outwards, using the theme
        // captured from the enclosing method.
        void Hand(Transform parent, Vector2 centre, float length, float width, float degrees)
        {
            var pivot = Ui.Node(parent, "Clock Hand", centre, new Vector2(width, length));
            // Rotation goes around the pivot. At the bottom middle it keeps one end of the hand on
            // the clock's centre; in the default centre the hand would spin about its own middle.
            pivot.RectTransform.Pivot = new Vector2(0.5f, 0f);
            pivot.Transform.LocalRotation = degrees;
            var hand = pivot.AddComponent<Image>();
            hand.Color = theme.Gold;
            hand.RaycastTarget = false;
            hand.Shape = ShapeKind.RoundedRectangle;
            // Half the width as radius gives the bar fully round ends.
            hand.CornerRadius = width / 2f;
        }
    }

    /// <summary>
    /// Explains the share of the NFT's guild; opened and closed by WithdrawScreen through the two
    /// buttons it is given.
    /// </summary>
    private static GameObject BreakdownPopup(Transform root, WalletTheme theme, out Button close)
    {
        // One stretched object holds both the scrim and the card, so switching it shows or hides
        // the two together.
        var popup = Ui.Stretched(root, "NFT Breakdown Popup");
        WalletUi.Scrim(popup.Transform, theme.Scrim);
        var card = Ui.Panel(popup.Transform, "Card", Vector2.Zero, new Vector2(820, 520), theme.Card, 48);
        WalletUi.Label(card.Transform, "Title", new Vector2(0, 170), new Vector2(700, 80), BreakdownTitle, 54, theme.Ink, bold: true);
        WalletUi.Label(card.Transform, "Body", new Vector2(0, 20), new Vector2(700, 200), BreakdownBody, 34, theme.Ink.WithAlpha(0.8f));
        close = WalletUi.PillButton(card.Transform, "Close Button", new Vector2(0, -170), new Vector2(440, 120), "OK", theme.Violet, 46);
        return popup;
    }
}
