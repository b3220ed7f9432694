using System.Globalization;
using System.Text.RegularExpressions;
using Quizora.Engine.Input;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Wallet;

/// <summary>
/// Cashes out the whole balance to a ZEBEDEE gamertag, or to an e-mail address when the server does not offer
/// ZEBEDEE. Before submit it says what will happen (how much, to where, sent by the server), or how far the balance is
/// from the server's minimum; after the answer it says whether the payout was sent or is pending, counts the shown
/// balance down and closes. A payout the server holds for review is no error: the screen shows that the satoshis are
/// set aside until checked, counts the balance down and stays until the player closes it. Enter submits when submit
/// is on; Escape closes the screen (or its NFT breakdown first).
/// </summary>
public sealed partial class WithdrawScreen : Component
{
    public const string GamertagKey = "Gamertag";
    public const string DailyLimitMessage = "Daily withdrawal limit exceeded, come back tomorrow to withdraw more";

    /// <summary>The e-mail pattern, matched case-sensitively against the whole text.</summary>
    public const string EmailPattern = @"^((([a-z]|\d|[!#\$%&'\*\+\-\/=\?\^_`{\|}~]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])+(\.([a-z]|\d|[!#\$%&'\*\+\-\/=\?\^_`{\|}~]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])+)*)|((\x22)((((\x20|\x09)*(\x0d\x0a))?(\x20|\x09)+)?(([\x01-\x08\x0b\x0c\x0e-\x1f\x7f]|\x21|[\x23-\x5b]|[\x5d-\x7e]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(\\([\x01-\x09\x0b\x0c\x0d-\x7f]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF]))))*(((\x20|\x09)*(\x0d\x0a))?(\x20|\x09)+)?(\x22)))@((([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])([a-z]|\d|-|\.|_|~|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])*([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])))\.)+(([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])([a-z]|\d|-|\.|_|~|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])*([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])))\.?$";

    public string _amountTextFormat = "<sprite index=1/> {0:#,##0}";
    public Color _validColor = Color.White;
    public Color _invalidColor = Color.White;
    public bool _zebedeeSupported = true;
    public float _amount;

    public GameObject? GamertagPart;
    public InputField? GamertagInput;
    public Button? GamertagSubmit;
    public CanvasGroup? GamertagSubmitGroup;
    public Button? GamertagDownload;

    public GameObject? EmailPart;
    public InputField? EmailInput;
    public Button? EmailSubmit;
    public CanvasGroup? EmailSubmitGroup;
    public Button? EmailDownload;

    public Button? _closeButton;
    public TextLabel? AmountText;
    public TextLabel? ErrorText;
    public GameObject? StandardEarnings;
    public GameObject? NftEarnings;
    public GameObject? NftBreakdownPopup;
    public Button? NftBreakdownInfoButton;
    public Button? NftBreakdownCloseButton;

    /// <summary>What will happen, and after the answer what did: amount, destination, sent or pending.</summary>
    public TextLabel? SummaryText;

    /// <summary>{0} the amount, {1} the destination.</summary>
    public string SummaryFormat = "<b>{0:#,##0} sats</b> will go to <b>{1}</b>. Our server sends the payout over Lightning.";

    /// <summary>{0} the amount; shown while no valid destination is typed.</summary>
    public string SummaryNoDestinationFormat = "Your whole balance of <b>{0:#,##0} sats</b> will be withdrawn.";

    public string SummaryNothingText = "There is nothing to withdraw yet.";

    /// <summary>{0} the server's minimum, {1} the satoshis still missing; shown below the minimum, where submit stays off.</summary>
    public string SummaryBelowMinimumFormat = "Cash out from <b>{0:#,##0} sats</b> — {1:#,##0} more to go";

    /// <summary>{0} the satoshis paid, {1} the destination.</summary>
    public string SentFormat = "Sent: <b>{0:#,##0} sats</b> are on their way to <b>{1}</b>.";

    /// <summary>{0} the satoshis paid, {1} the destination.</summary>
    public string PendingFormat = "Pending: <b>{0:#,##0} sats</b> to <b>{1}</b>. Our server sends the payout shortly.";

    /// <summary>The "under review" result, shown in place of the entry and the summary; hidden until such an answer.</summary>
    public GameObject? ReviewResult;

    public TextLabel? ReviewBodyText;

    public Button? ReviewCloseButton;

    /// <summary>The summary's backdrop, hidden with the summary while the review result shows.</summary>
    public GameObject? SummaryNote;

    /// <summary>{0} the satoshis set aside, {1} the destination.</summary>
    public string ReviewBodyFormat =
        "<b>{0:#,##0} sats</b> for <b>{1}</b> are set aside from your balance. New withdrawals are checked before they are sent; " +
        "yours goes out once checked, usually within a day.";

    /// <summary>Seconds the count-down lasts when no withdrawal particle effect is installed.</summary>
    public float FallbackPayoutDuration = 2f;

    private readonly Action<string> _onTextChanged;
    private readonly Action<string> _onSubmitted;
    private readonly Action<WithdrawOutcome> _onWithdrawOutcome;
    private bool _subscribed;
    private bool _awaitingAnswer;
    private int _withdrawMin = -1;

    public WithdrawScreen()
    {
        _onTextChanged = OnTextChanged;
        _onSubmitted = _ => TryWithdraw();
        _onWithdrawOutcome = OnWithdrawOutcome;
    }

    /// <summary>The entry in use: the gamertag entry when ZEBEDEE is supported, the e-mail entry otherwise.</summary>
    public InputField? Entry => _zebedeeSupported ? GamertagInput : EmailInput;

    /// <summary>The last answer held the payout for review and the screen says so.</summary>
    public bool ShowsReview => ReviewResult is { ActiveSelf: true };

    /// <summary>Both submit buttons accept taps.</summary>
    public bool SubmitEnabled { get; private set; }

    /// <summary>The server's smallest withdrawal as of the last wallet answer when the screen opened; -1 when unknown.</summary>
    public int WithdrawMin => _withdrawMin;

    /// <summary>The server pays whole satoshis and refuses fewer than its minimum, so submit stays off below it.</summary>
    public bool BelowMinimum => _withdrawMin > 0 && MathF.Floor(_amount) < _withdrawMin;

    /// <summary>True when <paramref name="text"/> is an address the e-mail part accepts.</summary>
    public static bool IsValidEmail(string? text) => text is not null && Email().IsMatch(text);

    /// <summary>Whether the entry's text may be submitted: any text for a gamertag, the pattern for an e-mail address.</summary>
    public bool IsValid(string? text) => _zebedeeSupported ? !string.IsNullOrEmpty(text) : IsValidEmail(text);

    protected override void OnCreate()
    {
        Tolva.ButtonExtensions.AddAction(GamertagSubmit, TryWithdraw, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(EmailSubmit, TryWithdraw, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(GamertagDownload, OpenZebedee, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(EmailDownload, OpenLightningWallet, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(_closeButton, Close, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(NftBreakdownInfoButton, ShowBreakdown, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(NftBreakdownCloseButton, HideBreakdown, overwriteAll: true);
        Tolva.ButtonExtensions.AddAction(ReviewCloseButton, Close, overwriteAll: true);
        _subscribed = true;
        Event.OnWithdrawOutcome += _onWithdrawOutcome;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed)
            return;
        _subscribed = false;
        Event.OnWithdrawOutcome -= _onWithdrawOutcome;
    }

    protected override void OnEnable()
    {
        // A count-down left running by an Escape mid-payout must not write over the fresh balance.
        StopTask(_payout);
        _awaitingAnswer = false;
        ShowReview(false);
        SetError("", _invalidColor);
        _amount = Event.GetWalletAmount?.Invoke() ?? 0f;
        _withdrawMin = TolvaWalletController.LastResponse?.withdrawMin ?? -1;
        ShowPractice(TolvaWalletController.LastResponse?.practice ?? false);
        WriteAmount(_amount);
        var verified = NFT.Events.NFTVerified;
        NftEarnings?.SetActive(verified);
        StandardEarnings?.SetActive(!verified);
        _zebedeeSupported = Event.ZebedeeSupported?.Invoke() ?? false;
        GamertagPart?.SetActive(_zebedeeSupported);
        EmailPart?.SetActive(!_zebedeeSupported);
        if (Entry is { } entry)
        {
            entry.SetTextWithoutNotify(Prefs.GetString(GamertagKey, ""));
            entry.TextChanged -= _onTextChanged;
            entry.TextChanged += _onTextChanged;
            // Enter in the field submits it; without the field's focus the submit button's own Enter shortcut does,
            // and only while nothing covers it.
            entry.Submitted -= _onSubmitted;
            entry.Submitted += _onSubmitted;
        }
        // Decided once the entry holds the saved account, by the same rule as typing.
        var text = Entry?.Text ?? "";
        SetSubmit(CanSubmit(text));
        ShowSummary(text);
        NftBreakdownPopup?.SetActive(false);
    }

    /// <summary>Both submit parts together: their buttons and their groups (faded to half when off).</summary>
    public void SetSubmit(bool enabled)
    {
        SubmitEnabled = enabled;
        if (GamertagSubmit is not null)
            GamertagSubmit.Interactable = enabled;
        if (EmailSubmit is not null)
            EmailSubmit.Interactable = enabled;
        foreach (var group in (ReadOnlySpan<CanvasGroup?>)[GamertagSubmitGroup, EmailSubmitGroup])
        {
            if (group is null)
                continue;
            group.Interactable = enabled;
            group.Alpha = enabled ? 1f : 0.5f;
        }
    }

    private void OnTextChanged(string text)
    {
        SetError("", _invalidColor);
        if (Entry?.TextGraphic is { } shown)
            shown.Color = _validColor;
        var valid = IsValid(text);
        SetSubmit(CanSubmit(text));
        ShowSummary(valid ? text : "");
    }

    private bool CanSubmit(string text) => _amount > 0f && !BelowMinimum && IsValid(text);

    protected override void Update()
    {
        var input = InputSystem.Of(Host);
        if (input.BackPressed)
        {
            if (NftBreakdownPopup is { ActiveSelf: true })
                HideBreakdown();
            // While the server answers, the loading indicator covers the screen and its close button too.
            else if (!_awaitingAnswer)
                Close();
        }
    }

    private void TryWithdraw()
    {
        // A second press before the answer (a key and a click in one frame) would ask twice.
        if (!SubmitEnabled || _awaitingAnswer || Entry is not { } entry)
            return;
        _awaitingAnswer = true;
        Event.AttemptWithdraw.Raise(_amount, entry.Text);
    }

    /// <summary>Shows what the server said of the withdrawal: its refusal, or what was paid, to where, and whether it left.</summary>
    private void OnWithdrawOutcome(WithdrawOutcome outcome)
    {
        if (!GameObject.ActiveInHierarchy)
            return;
        _awaitingAnswer = false;
        SetSubmit(false);
        if (!outcome.Succeeded)
        {
            SetError(outcome.Message, _invalidColor);
            return;
        }
        var entered = Entry?.Text ?? "";
        Prefs.SetString(GamertagKey, entered);
        ShowPractice(outcome.Practice);
        // A credit that landed while the screen was open stays in the balance; only a payout short of the
        // request means the daily limit cut it. The server pays whole satoshis of what was asked.
        if (outcome.Paid < MathF.Floor(_amount))
            SetError(DailyLimitMessage, _invalidColor);
        var destination = outcome.Destination ?? entered;
        // Practice satoshis are never sent, checked or not: the practice outcome says so.
        if (outcome.Result == WithdrawResult.UnderReview && !outcome.Practice)
        {
            // The player reads this one: the count-down runs, but the screen waits to be closed.
            if (ReviewBodyText is not null)
                ReviewBodyText.Text = Format(ReviewBodyFormat, outcome.Paid, destination);
            ShowReview(true);
            StartPayout(outcome.BalanceLeft, close: false);
            return;
        }
        ShowOutcome(outcome.Paid, destination, outcome.Result == WithdrawResult.Sent);
        StartPayout(outcome.BalanceLeft);
    }

    /// <summary>The review result in place of the entry part and the summary, or the screen as it opens.</summary>
    private void ShowReview(bool shown)
    {
        ReviewResult?.SetActive(shown);
        SummaryNote?.SetActive(!shown);
        SummaryText?.GameObject.SetActive(!shown);
        if (shown)
        {
            GamertagPart?.SetActive(false);
            EmailPart?.SetActive(false);
        }
    }

    private void ShowSummary(string destination)
    {
        if (SummaryText is null)
            return;
        SummaryText.Text = BelowMinimum ? BelowMinimumText()
            : _amount <= 0f ? SummaryNothingText
            : destination.Length == 0 ? Format(SummaryNoDestinationFormat, _amount, "")
            : Format(Practice ? PracticeSummaryFormat : SummaryFormat, _amount, destination);
    }

    private string BelowMinimumText()
    {
        var missing = _withdrawMin - MathF.Floor(Math.Max(0f, _amount));
        try
        {
            return string.Format(CultureInfo.InvariantCulture, SummaryBelowMinimumFormat, _withdrawMin, missing);
        }
        catch (FormatException)
        {
            return _withdrawMin.ToString("#,##0", CultureInfo.InvariantCulture);
        }
    }

    private void ShowOutcome(float paid, string destination, bool sent)
    {
        if (SummaryText is not null)
            SummaryText.Text = Format(Practice ? PracticeOutcomeFormat : sent ? SentFormat : PendingFormat, paid, destination);
    }

    private void SetError(string text, Color colour)
    {
        if (ErrorText is null)
            return;
        ErrorText.Text = text;
        ErrorText.Color = colour;
    }

    private void WriteAmount(float amount)
    {
        ShownAmount = amount;
        if (AmountText is not null)
            AmountText.Text = Format(_amountTextFormat, amount, "");
    }

    private static string Format(string format, float amount, string destination)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, amount, destination);
        }
        catch (FormatException)
        {
            return amount.ToString("#,##0", CultureInfo.InvariantCulture);
        }
    }

    private static void OpenZebedee() => Event.Transition.OpenZebedee.Raise();

    private static void OpenLightningWallet() => Event.Transition.OpenLightningWallet.Raise();

    private static void Close() => Event.Transition.HideWithdraw.Raise();

    private void ShowBreakdown() => NftBreakdownPopup?.SetActive(true);

    private void HideBreakdown() => NftBreakdownPopup?.SetActive(false);

    // Linear-time matching: the pattern's nested repeats would otherwise let one long paste stall the frame.
    [GeneratedRegex(EmailPattern, RegexOptions.NonBacktracking)]
    private static partial Regex Email();
}
