/*
 * Leads a winner through three screens in turn: the win, the claim form and the confirmation.
 * SetUpPopup shows the first and binds the form's handlers, ContinueToPrizeScreen opens the form,
 * and each text change decides whether the claim button is live. SendEmailAddress sends the claim,
 * and OnClaimReply either moves on to the confirmation or leaves the form open with an error. The
 * ad banner is hidden while the popup is up and returns in ClosePopup.
 */
using System.Text.RegularExpressions;
using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The prize-won popup: the win, then the claim form where the player leaves an e-mail address, then the
/// confirmation. Closing it releases the referral popups that wait for the prize popups.
/// </summary>
public sealed class PrizeRedemptionPopup : Component
{
    public const string Title = "You've won a prize!";
    public const string ShareText = "I just won a prize on Quizora!";
    public const string ShareFileName = "Image.png";
    public const string ClaimFunctionName = "Quizora_PrizeRedemptionSubmission";

    /// <summary>The address pattern of the claim form, matched ignoring case.</summary>
    public const string EmailPattern = """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""";

    // Typed text meets a backtracking pattern: a time limit keeps a hostile entry from freezing the frame.
    private static readonly Regex _email = new(EmailPattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    private bool _bound;
    /// <summary>
    /// True from sending a claim until its reply, so a second press in between sends nothing.
    /// </summary>
    private bool _sending;

    public PrizeIcons? _prizeIcons { get; set; }

    public GameObject? _prizeScreen { get; set; }

    public Image? _prizeImage { get; set; }

    public GameObject? _blocker { get; set; }

    public GameObject? _winningElements { get; set; }

    public TextLabel? _title { get; set; }

    public InputField? _inputField { get; set; }

    public Button? _claimButton { get; set; }

    public TextLabel? _claimButtonText { get; set; }

    public Color _buttonTextInactiveColor { get; set; } = new(1f, 1f, 1f, 0.5f);

    public GameObject? _winScreen { get; set; }

    public GameObject? _successConfirmationScreen { get; set; }

    /// <summary>Shown when a claim could not be sent, so the player can try again or close.</summary>
    public TextLabel? ErrorText { get; set; }

    public Sprite? _prizeSprite { get; private set; }

    public string? _prizeImageID { get; private set; }

    /// <summary>True when <paramref name="value"/> is an address the claim form takes.</summary>
    public static bool IsValidEmail(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return false;
        try
        {
            // Two dots in a row before the @ fail, and so does a domain ending in a single letter,
            // because its last label needs 2 to 24 characters.
            return _email.IsMatch(value);
        }
        catch (RegexMatchTimeoutException)
        {
            // Running out of time counts as not valid, so the claim button stays locked and no
            // exception reaches the text-changed handler.
            return false;
        }
    }

    public void SetUpPopup(string prizeImageID)
    {
        AdController.instance?.HideBanner();
        Tolva.Debug.Log("PrizeRedemptionPopup: " + prizeImageID, LogLevel.Error);
        _prizeImageID = prizeImageID;
        _prizeSprite = _prizeIcons?.GetPrizeIcon(prizeImageID);
        if (_prizeImage is not null)
            _prizeImage.Sprite = _prizeSprite;
        _winScreen?.SetActive(true);
        _prizeScreen?.SetActive(false);
        _successConfirmationScreen?.SetActive(false);
        ErrorText?.GameObject.SetActive(false);
        // Everything above is redone on each call, but the handlers below are attached once;
        // adding CheckForValidString again would run it twice per edit.
        if (_bound)
            return;
        _bound = true;
        if (_claimButton is not null)
            Quizora.ButtonExtensions.AddAction(_claimButton, SendEmailAddress);
        if (_inputField is not null)
            _inputField.TextChanged += CheckForValidString;
    }

    public void ContinueToPrizeScreen()
    {
        AdController.instance?.HideBanner();
        if (_title is not null)
            _title.Text = Title;
        // The form opens with the button locked; a text change that passes IsValidEmail unlocks
        // it.
        SetClaimButtonInteractivity(false);
        _winScreen?.SetActive(false);
        _prizeScreen?.SetActive(true);
        _winningElements?.SetActive(true);
    }

    public void CheckForValidString(string value) => SetClaimButtonInteractivity(IsValidEmail(value));

    public void SetClaimButtonInteractivity(bool interactable)
    {
        if (_claimButton is not null)
            _claimButton.Interactable = interactable;
        if (_claimButtonText is not null)
            _claimButtonText.Color = interactable ? Color.White : _buttonTextInactiveColor;
    }

    public void SendEmailAddress()
    {
        var email = _inputField?.Text ?? "";
        // The address is checked again here because this public method can be called without going
        // through the button's locked state.
        if (_sending || !IsValidEmail(email))
            return;
        _sending = true;
        ErrorText?.GameObject.SetActive(false);
        var payload = new EmailPayload { email = email };
        payload.UID = Account.UID;
        // Raised before the call because OnClaimReply lowers it; in the other order, a reply
        // arriving at once would leave the blocker up.
        _blocker?.SetActive(true);
        TolvaCommon.CallServer(ServerRequestType.AWS, ClaimFunctionName, payload, OnClaimReply);
    }

    /// <summary>
    /// Success is judged by an empty error alone; the reply's content is not read.
    /// </summary>
    private void OnClaimReply(string? error, string? reply)
    {
        _sending = false;
        // The popup can be closed while the claim is under way, so a late reply stops here before
        // touching its widgets.
        if (!IsAlive)
            return;
        if (!string.IsNullOrEmpty(error))
        {
            Tolva.Debug.Log("Prize claim failed: " + error, LogLevel.Error);
            // The form stays filled in and pressable: the player can send again or close.
            _blocker?.SetActive(false);
            if (ErrorText is not null)
            {
                ErrorText.Text = "Your claim could not be sent. Please try again.";
                ErrorText.GameObject.SetActive(true);
            }
            return;
        }
        _blocker?.SetActive(false);
        _prizeScreen?.SetActive(false);
        _successConfirmationScreen?.SetActive(true);
    }

    public void ShareButtonPress()
    {
        // The picture goes to one fixed name in the temp folder, and sharing waits for the capture
        // callback because the file has to be written first. A failed capture or a missing share
        // service ends the press without sharing.
        var path = Path.Combine(Path.GetTempPath(), ShareFileName);
        (TolvaPlatform.Devices ?? Engine.Devices.DeviceServices.Of(Host)).ScreenCapture.Capture(path, error =>
        {
            if (error is null && Host.Services.Get<IShareService>() is { } share)
                share.Share(ShareText, path);
        });
    }

    /// <summary>
    /// Closing does not cancel a claim already sent; OnClaimReply then finds the popup no longer
    /// alive.
    /// </summary>
    public void ClosePopup()
    {
        ServerSettings.winPopupProcessed = true;
        AdController.instance?.DisplayBanner();
        GameObject.Destroy(GameObject);
    }
}
