using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Monetisation;
using Tolva;
using Tolva.Wallet;

namespace Quizora.Onboarding;

/// <summary>
/// The settings screen: the sound, vibration, notification and ad-consent switches, the version and the player's
/// id (which can be copied), and the way to the wallet's explanation. Each time it is enabled it reads every
/// choice again and slides in from the left; every press stores its choice at once.
/// </summary>
public sealed class SettingsController : Component, IConsentSettingsScreen
{
    public const string Location = "Settings";
    public const string VersionPrefix = "Version: ";
    public const string UIDPrefix = "UID: ";
    public const string CopyCaption = "COPY";
    public const string CopiedCaption = "COPIED";
    public const float SlideSeconds = 0.35f;

    private string? _cameFrom;
    private bool _closing;

    /// <summary>The sliding panel; it rests at anchored x 0.</summary>
    public RectTransform? background { get; set; }

    /// <summary>Template of the consent popup, holding a <see cref="GDPRv2"/>.</summary>
    public GameObject? GDPR { get; set; }

    public GameObject? AdConsentOption { get; set; }

    /// <summary>Not used.</summary>
    public GameObject? LearnMorePopup { get; set; }

    public Button? _back { get; set; }

    public Button? _sounds { get; set; }

    public Button? _vibrate { get; set; }

    public Button? _adConsent { get; set; }

    public Button? _notifications { get; set; }

    public ToggleGameobject? _soundToggle { get; set; }

    public ToggleGameobject? _vibrateToggle { get; set; }

    public ToggleGameobject? _notificationsToggle { get; set; }

    public ToggleGameobject? _adConsentToggle { get; set; }

    /// <summary>The card of option rows; its active rows are stacked from its top edge down.</summary>
    public RectTransform? _optionsContainer { get; set; }

    public TextLabel? _versionText { get; set; }

    public TextLabel? _UIDText { get; set; }

    /// <summary>What follows the options card (links, version, id), kept just under its bottom edge.</summary>
    public RectTransform? BelowOptions { get; set; }

    public Button? CopyButton { get; set; }

    public TextLabel? CopyLabel { get; set; }

    public Button? LearnMoreButton { get; set; }

    public float RowHeight { get; set; } = 140f;

    public float RowPadding { get; set; } = 16f;

    public float BelowGap { get; set; } = 48f;

    /// <summary>Whether the vibration row is offered: only where the device can vibrate.</summary>
    public Func<bool> ShowVibration { get; set; } = () => VibrationController.CanVibrate;

    public bool IsOpen => GameObject.ActiveInHierarchy && !_closing;

    protected override void OnEnable()
    {
        _closing = false;
        _cameFrom = TolvaEvents.LastRecordedLocation;
        // The desktop posts notices, so their switch shows; vibration only where something can vibrate.
        _notifications?.GameObject.SetActive(true);
        _vibrate?.GameObject.SetActive(ShowVibration());

        if (background is not null)
        {
            background.KillTweens();
            background.AnchoredPosition = new Vector2(-SlideWidth, 0);
            background.AnchorMoveTo(Vector2.Zero, SlideSeconds, Easing.OutCubic);
        }
        Bind(_back, Back);

        if (_adConsentToggle is not null)
            _adConsentToggle.isOn = AdController.HasConsentedGDPR;
        Bind(_adConsent, OnConsentToggle);
        if (_soundToggle is not null)
            _soundToggle.isOn = IsOn(PrefsManager.SoundEnabled);
        Bind(_sounds, OnSoundToggle);
        if (_vibrateToggle is not null)
            _vibrateToggle.isOn = IsOn(PrefsManager.VibrateEnabled);
        Bind(_vibrate, OnVibrateToggle);
        if (_notificationsToggle is not null)
            _notificationsToggle.isOn = IsOn(PrefsManager.NotificationsEnabled);
        Bind(_notifications, OnNotificationsToggled);
        Bind(CopyButton, CopyUIDToClipboard);
        Bind(LearnMoreButton, OnLearnMorePressed);

        if (_versionText is not null)
            _versionText.Text = VersionPrefix + TolvaPlatform.ApplicationVersion;
        if (_UIDText is not null)
            _UIDText.Text = UIDPrefix + Account.UID;
        if (CopyLabel is not null)
            CopyLabel.Text = CopyCaption;

        TolvaEvents.RecordTransition(Location);
        RebuildLayout();
    }

    /// <summary>Opens the screen (it slides in); nothing while it is already open.</summary>
    public void Open()
    {
        if (IsOpen)
            return;
        if (GameObject.ActiveSelf)
            GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    /// <summary>The back button: slides out to the left and returns to where the screen was opened from.</summary>
    public void Back()
    {
        if (_closing || !GameObject.ActiveInHierarchy)
            return;
        _closing = true;
        // Back to the screen it came from by name: a link pressed here records a location of its own.
        if (_cameFrom is null)
            TolvaEvents.RecordBackTransition();
        else
            TolvaEvents.RecordTransition(_cameFrom);
        if (background is null)
        {
            GameObject.SetActive(false);
            return;
        }
        background.KillTweens();
        background.AnchorMoveTo(new Vector2(-SlideWidth, 0), SlideSeconds, Easing.InCubic).OnComplete(() =>
        {
            if (IsAlive && _closing)
                GameObject.SetActive(false);
        });
    }

    public void OnSoundToggle() => Flip(PrefsManager.SoundEnabled, _soundToggle);

    public void OnVibrateToggle()
    {
        var on = Flip(PrefsManager.VibrateEnabled, _vibrateToggle);
        if (TolvaPlatform.Devices is { } devices)
            devices.Haptics.Enabled = on;
    }

    public void OnNotificationsToggled() => Flip(PrefsManager.NotificationsEnabled, _notificationsToggle);

    /// <summary>Opens the consent popup over the screen; its answer comes back through <see cref="refreshConsentToggle"/>.</summary>
    public void OnConsentToggle()
    {
        if (GDPR is null || GameObject.Scene is not { IsUnloaded: false } scene)
            return;
        var popup = GameObject.InstantiateInto(GDPR, scene).GetComponent<GDPRv2>();
        popup?.SetSettings(this);
    }

    public void refreshConsentToggle(bool hasConsent)
    {
        if (_adConsentToggle is not null)
            _adConsentToggle.isOn = hasConsent;
    }

    public void CopyUIDToClipboard()
    {
        if (TolvaPlatform.Devices is not { } devices)
            return;
        devices.Clipboard.SetText(Account.UID);
        if (CopyLabel is not null)
            CopyLabel.Text = CopiedCaption;
    }

    /// <summary>The wallet's explanation: this screen steps aside for it.</summary>
    public void OnLearnMorePressed()
    {
        _closing = true;
        background?.KillTweens();
        GameObject.SetActive(false);
        Event.Transition.GoToInfo.Raise();
    }

    /// <summary>Stacks the active option rows from the card's top, fits the card to them and keeps what follows under it.</summary>
    public void RebuildLayout()
    {
        if (_optionsContainer is null)
            return;
        var y = -RowPadding;
        var rows = 0;
        foreach (var child in _optionsContainer.Children)
        {
            if (child is not RectTransform row || !row.GameObject.ActiveSelf)
                continue;
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
            row.Pivot = new Vector2(0.5f, 1f);
            row.AnchoredPosition = new Vector2(0, y);
            y -= RowHeight;
            rows++;
        }
        var height = rows * RowHeight + 2 * RowPadding;
        _optionsContainer.SizeDelta = new Vector2(_optionsContainer.SizeDelta.X, height);
        if (BelowOptions is not null)
            BelowOptions.AnchoredPosition = new Vector2(BelowOptions.AnchoredPosition.X,
                _optionsContainer.AnchoredPosition.Y - height - BelowGap);
    }

    private float SlideWidth => Math.Max(1080f, background?.Rect.Width ?? 0f) + 80f;

    private static bool IsOn(string key) => Prefs.GetInt(key, 1) != 0;

    /// <summary>Flips a stored switch, a missing key counting as on, and shows the stored value.</summary>
    private static bool Flip(string key, ToggleGameobject? toggle)
    {
        var on = !IsOn(key);
        Prefs.SetInt(key, on ? 1 : 0);
        if (toggle is not null)
            toggle.isOn = IsOn(key);
        return on;
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is not null)
            Quizora.ButtonExtensions.AddAction(button, action, overwriteAll: true);
    }
}
