using System.Globalization;
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Onboarding;

/// <summary>
/// The consent and 18+ popup: asks whether ads may be personalised and for the age confirmation, hands the answer to
/// the ad controller, and carries the store's disclaimer. It scales in once the game has loaded and out when answered.
/// </summary>
public sealed class GDPRv2 : Component
{
    public const string SeenKey = "seenGDPR";
    public const string StoreName = "Google";
    public const string MinimumAge = "18";
    public const float InSeconds = 0.4f;
    public const float OutSeconds = 0.2f;

    private bool _closing;

    /// <summary>Raised with the player's consent when the popup has closed.</summary>
    public static event Action<bool>? GDPRDetermined { add => Live.GDPRDetermined += value; remove => Live.GDPRDetermined -= value; }

    public static bool HasSeenGDPRpopup => Prefs.GetBool(SeenKey, false);

    public AudioEvent? _popupSound { get; set; }

    public TextLabel? disclamerText { get; set; }

    public TextLabel? ageText { get; set; }

    /// <summary>The popup body that scales in and out.</summary>
    public Transform? _container { get; set; }

    /// <summary>The "on" looks of the two check boxes, kept showing the answers.</summary>
    public GameObject? AdsOnMark { get; set; }

    public GameObject? AgeOnMark { get; set; }

    /// <summary>Dimmed until the age box is ticked.</summary>
    public CanvasGroup? ContinueGroup { get; set; }

    /// <summary>The terms and conditions page.</summary>
    public string termsLink { get; set; } = "https://quizora.app/terms";

    public string disclamerFormat { get; set; } =
        "\n{0} is not a sponsor nor is it involved in any Quizora promotions, competitions or prizes.\n";

    public string ageFormat { get; set; } =
        "You must be {0}+ to play Quizora. If you do not meet this requirement, please uninstall the game.\n\nI confirm I am {0}+.";

    /// <summary>The settings screen that opened the popup, or none.</summary>
    public IConsentSettingsScreen? settings { get; private set; }

    public bool adsConsent { get; private set; }

    public bool ageCheck { get; private set; }

    public bool waitingForLoad { get; private set; }

    protected override void OnCreate()
    {
        if (_container is not null)
            _container.LocalScale = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        if (disclamerText is not null)
        {
            // The store's disclaimer belongs to a phone build; the desktop game comes from no store.
            disclamerText.Text = TolvaPlatform.IsPhone ? string.Format(CultureInfo.InvariantCulture, disclamerFormat, StoreName) : "";
            disclamerText.GameObject.SetActive(TolvaPlatform.IsPhone);
        }
        if (ageText is not null)
            ageText.Text = string.Format(CultureInfo.InvariantCulture, ageFormat, MinimumAge);
        adsConsent = false;
        ageCheck = false;
        ShowAnswers();
        if (TolvaCommon.LoadingComplete)
        {
            AnimateIn();
            return;
        }
        waitingForLoad = true;
        TolvaCommon.GetGameLoaded(_ =>
        {
            if (waitingForLoad && IsAlive)
                AnimateIn();
        });
    }

    public void SetSettings(IConsentSettingsScreen? settingsScreen) => settings = settingsScreen;

    public void AnimateIn()
    {
        _popupSound?.Play();
        _container?.ScaleTo(1f, InSeconds, Easing.OutCubic);
        waitingForLoad = false;
    }

    public void toggleAds()
    {
        adsConsent = !adsConsent;
        ShowAnswers();
    }

    public void toggleAge()
    {
        ageCheck = !ageCheck;
        ShowAnswers();
    }

    /// <summary>The continue button: nothing until the age box is ticked, then the ads box is the answer.</summary>
    public void continuePopup()
    {
        if (!ageCheck || _closing)
            return;
        _closing = true;
        AdController.UpdateGDPRStatus(adsConsent);
        ScaleOut();
    }

    public void Accept()
    {
        adsConsent = true;
        Finish();
    }

    public void Decline()
    {
        adsConsent = false;
        Finish();
    }

    /// <summary>Accept and decline: no age box needed.</summary>
    public void Finish()
    {
        if (_closing)
            return;
        _closing = true;
        AdController.UpdateGDPRStatus(adsConsent);
        _popupSound?.Play();
        ScaleOut();
    }

    public void OnAnimatedOut()
    {
        Prefs.SetBool(SeenKey, true);
        Live.GDPRDetermined?.Invoke(adsConsent);
        settings?.refreshConsentToggle(adsConsent);
        GameObject.Destroy(GameObject);
    }

    public void OpenTnCs() => TolvaPlatform.OpenUrl(termsLink);

    public void refreshUI() { }

    private void ScaleOut()
    {
        if (_container is null)
        {
            OnAnimatedOut();
            return;
        }
        _container.KillTweens();
        _container.ScaleTo(0f, OutSeconds, Easing.OutCubic).OnComplete(OnAnimatedOut);
    }

    private void ShowAnswers()
    {
        AdsOnMark?.SetActive(adsConsent);
        AgeOnMark?.SetActive(ageCheck);
        if (ContinueGroup is not null)
            ContinueGroup.Alpha = ageCheck ? 1f : 0.45f;
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action<bool>? GDPRDetermined;
    }
}
