using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Timing;
using Tolva.Wallet.Responses;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet;

/// <summary>
/// Owns the player's wallet on the client: reads the wallet keys of the game settings, fetches the wallet, keeps the
/// balance, the win configuration and an estimate of the server clock, flies coins into the balance when the server
/// reports growth, sends withdrawals, opens the wallet download pages and shows and hides the wallet screens.
/// Everything else reaches it through the wallet bus. The balance is always the server's; the client only animates
/// towards it. Its loading step completes when the first wallet answer arrives, whatever it says.
/// </summary>
public sealed partial class TolvaWalletController : TolvaPackageController
{
    public const string NewPlayerKey = "TolvaWallet_NewPlayer";
    public const string WinNotReady = "Win Not Ready";
    public const string DefaultDownloadLink = "https://zbd.gg";

    /// <summary>Screens are created under it.</summary>
    public Transform? screenParent;

    public GameObject? walletDisplayTemplate;
    public GameObject? welcomeTemplate;
    public GameObject? withdrawTemplate;
    public GameObject? infoTemplate;
    public GameObject? nftWalletTemplate;
    public GameObject? nftSelectTemplate;

    /// <summary>Flies the credit coins.</summary>
    public JuiceSpawner? juiceSpawner;

    /// <summary>The picture of one credit coin.</summary>
    public Sprite? coinSprite;

    /// <summary>Where the credit coins fly to; the wallet display's icon when not set.</summary>
    public RectTransform? juiceTarget;

    public ParticleSystem? withdrawParticles;

    /// <summary>Opened for both download pages when the settings name none.</summary>
    public string defaultDownloadLink = DefaultDownloadLink;

    private readonly GameObject?[] _screens = new GameObject?[6];
    private readonly Dictionary<WalletScreenType, GameObject> _screenCache = [];
    private Wallet? _wallet;
    private WinConfig? _config;
    private WalletLinks? _walletLinks;
    private ToastSettingsWrapper? _toastSettings;
    private bool _walletClickable = true;
    private string? _lastContext;
    private bool _subscribed;
    private Action<RectTransform?>? _checkBalance;
    private Func<ParticleSystem?>? _getWithdrawParticles;
    private Func<WinConfig?>? _getWinConfig;
    private Func<bool>? _zebedeeSupported;

    /// <summary>Raised with the value each time <see cref="WalletEnabled"/> is written.</summary>
    public static Action<bool>? OnWalletEnabled { get => Live.OnWalletEnabled; set => Live.OnWalletEnabled = value; }

    /// <summary>The wallet is live; false after a failed or inactive fetch.</summary>
    public static bool WalletEnabled
    {
        get => Live.WalletEnabled;
        set
        {
            Live.WalletEnabled = value;
            OnWalletEnabled.Raise(value);
        }
    }

    /// <summary>Text of the last wallet answer passed on the bus.</summary>
    public static string? LastRawResponse { get => Live.LastRawResponse; private set => Live.LastRawResponse = value; }

    /// <summary>The last wallet answer applied.</summary>
    public static BaseResponse? LastResponse { get => Live.LastResponse; private set => Live.LastResponse = value; }

    public static NFTServerInfo? LastNFTResponse { get => Live.LastNFTResponse; private set => Live.LastNFTResponse = value; }

    /// <summary>The server's clock now: its last reported time plus the engine's running time since.</summary>
    public static DateTime ServerTime
    {
        get
        {
            var live = Live;
            var elapsed = live.RunningTime is null ? 0d : live.RunningTime.UnscaledTimeAsDouble - live.SecondsAtServerTime;
            return SafeAdd(live.LastServerTime, elapsed);
        }
    }

    /// <summary>The qualifier wallet HTTP calls pass: the wallet's own when the settings override, else none.</summary>
    public static string? HttpQualifier => WalletEndpoint.Qualifier(Live.OverrideQualifier, Live.WalletHTTPQualifier);

    /// <summary>Read from the settings and kept; no request uses it.</summary>
    public static string? WalletQualifier => Live.WalletQualifier;

    /// <summary>The balance holder, once the first answer has been applied.</summary>
    public Wallet? CurrentWallet => _wallet;

    public WinConfig? Config => _config;

    /// <summary>A credit animation is running.</summary>
    public bool DoingJuice => _doingJuice;

    /// <summary>Writes the win configuration and the balance to the log.</summary>
    public void Log()
    {
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Winnable Amount {0}, Amount Per Win {1}, Win Rate {2}",
            _config?.winnableAmount, _config?.amountPerWin, _config?.winRate), LogLevel.Info);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Wallet Amount {0}", _wallet?.WalletAmount ?? 0f), LogLevel.Info);
    }

    protected override void Init()
    {
        Live.RunningTime = Time;
        Subscribe();
        TolvaCommon.GetGameSettings(ReadSettings);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed)
            return;
        _subscribed = false;
        Event.OnLobbyReady -= ShowWelcome;
        Event.SetWalletJuiceStartPosition -= AddJuiceStartPosition;
        Event.SetWalletJuiceStartPosition_NFT -= SetNFTJuiceStartPosition;
        Event.TryAddToWallet -= TryAddToWallet;
        Event.TryAddToWallet_NoCallback -= TryAddToWallet_NoCallback;
        Event.TryAddNextWinToWallet -= TryAddNextWinToWallet;
        Event.TryAddNextWinToWallet_NoCallback -= TryAddNextWinToWallet_NoCallback;
        Event.OnRVWatched -= IgnoreRevenue;
        Event.OnInterWatched -= IgnoreRevenue;
        Event.OnBannerShown -= IgnoreRevenue;
        Event.AttemptWithdraw -= AttemptWithdraw;
        Event.SetWalletDisplayActive -= SetWalletDisplayActive;
        Event.SetWalletClickable -= SetWalletClickable;
        Event.SetWalletIncrementable -= SetWalletIncrementable;
        Event.RefreshWallet -= FetchWallet;
        Event.OnRawServerResponse -= RememberRawAnswer;
        Event.OnServerResponse -= UpdateData;
        Event.OnJackpotClaimStart -= ClaimJackpot;
        Event.CacheUI -= CacheUI;
        Event.Transition.GoToWithdraw -= ShowWithdraw;
        Event.Transition.HideWithdraw -= HideWithdraw;
        Event.Transition.HideWelcome -= HideWelcome;
        Event.Transition.GoToInfo -= ShowInfo;
        Event.Transition.HideInfo -= HideInfo;
        Event.Transition.OpenZebedee -= OpenZebedee;
        Event.Transition.ShowMoreInfo -= OpenZebedee;
        Event.Transition.OpenLightningWallet -= OpenLightningWallet;
        Event.Transition.GoToNFTWallet -= ShowNFTWallet;
        Event.Transition.HideNFTWallet -= HideNFTWallet;
        Event.Transition.GoToNFTSelect -= ShowNFTSelect;
        Event.Transition.HideNFTSelect -= HideNFTSelect;
        TolvaCommon.OnWalletData -= ApplyWalletData;
        // Providers another owner has installed since stay.
        if (Event.GetWalletBalanceFromServer == _checkBalance)
            Event.GetWalletBalanceFromServer = null;
        if (Event.GetWithdrawParticles == _getWithdrawParticles)
            Event.GetWithdrawParticles = null;
        if (Event.GetWinConfig == _getWinConfig)
            Event.GetWinConfig = null;
        if (Event.ZebedeeSupported == _zebedeeSupported)
            Event.ZebedeeSupported = null;
    }

    private void Subscribe()
    {
        // A second start must not double every handler (two withdrawals for one press).
        if (_subscribed)
            return;
        _subscribed = true;
        Event.OnLobbyReady += ShowWelcome;
        Event.SetWalletJuiceStartPosition += AddJuiceStartPosition;
        Event.SetWalletJuiceStartPosition_NFT += SetNFTJuiceStartPosition;
        Event.TryAddToWallet += TryAddToWallet;
        Event.TryAddToWallet_NoCallback += TryAddToWallet_NoCallback;
        Event.TryAddNextWinToWallet += TryAddNextWinToWallet;
        Event.TryAddNextWinToWallet_NoCallback += TryAddNextWinToWallet_NoCallback;
        Event.OnRVWatched += IgnoreRevenue;
        Event.OnInterWatched += IgnoreRevenue;
        Event.OnBannerShown += IgnoreRevenue;
        Event.AttemptWithdraw += AttemptWithdraw;
        Event.SetWalletDisplayActive += SetWalletDisplayActive;
        Event.SetWalletClickable += SetWalletClickable;
        Event.SetWalletIncrementable += SetWalletIncrementable;
        Event.RefreshWallet += FetchWallet;
        Event.OnRawServerResponse += RememberRawAnswer;
        Event.OnServerResponse += UpdateData;
        Event.OnJackpotClaimStart += ClaimJackpot;
        Event.CacheUI += CacheUI;
        Event.Transition.GoToWithdraw += ShowWithdraw;
        Event.Transition.HideWithdraw += HideWithdraw;
        Event.Transition.HideWelcome += HideWelcome;
        Event.Transition.GoToInfo += ShowInfo;
        Event.Transition.HideInfo += HideInfo;
        Event.Transition.OpenZebedee += OpenZebedee;
        Event.Transition.ShowMoreInfo += OpenZebedee;
        Event.Transition.OpenLightningWallet += OpenLightningWallet;
        Event.Transition.GoToNFTWallet += ShowNFTWallet;
        Event.Transition.HideNFTWallet += HideNFTWallet;
        Event.Transition.GoToNFTSelect += ShowNFTSelect;
        Event.Transition.HideNFTSelect += HideNFTSelect;

        Event.GetWalletBalanceFromServer = _checkBalance = CheckBalance;
        Event.GetWithdrawParticles = _getWithdrawParticles = () => withdrawParticles;
        Event.GetWinConfig = _getWinConfig = () => _config;
        Event.ZebedeeSupported = _zebedeeSupported = () => LastResponse?.zebedeeSupported ?? false;
        TolvaCommon.OnWalletData += ApplyWalletData;
    }

    /// <summary>Reads the wallet keys of the settings text, then fetches the wallet.</summary>
    private void ReadSettings(string settings)
    {
        _toastSettings = ReadOrNull<ToastSettingsWrapper>(settings);
        _walletLinks = ReadOrNull<WalletLinks>(settings);
        var qualifiers = ReadOrNull<QualifierWrapper>(settings);
        if (Display is { } display && !TolvaCommon.InReview)
            display.SetReminderSettings(_toastSettings?.walletToastSettings);
        var live = Live;
        live.OverrideQualifier = qualifiers?.overrideConfigQualifier ?? false;
        live.WalletHTTPQualifier = string.IsNullOrEmpty(qualifiers?.walletHTTPQualifier) ? null : qualifiers.walletHTTPQualifier;
        live.WalletQualifier = string.IsNullOrEmpty(qualifiers?.walletQualifier) ? null : qualifiers.walletQualifier;
        FetchWallet();
    }

    private static T? ReadOrNull<T>(string? text) where T : class
    {
        if (TolvaJson.TryDeserialize<T>(text, out var value, out var error))
            return value;
        Debug.Log("Wallet settings not read as " + typeof(T).Name + ": " + error, LogLevel.Warning);
        return null;
    }

    private static void IgnoreRevenue(double revenue) { }

    // A server clock far outside the calendar must not throw inside an answer's handling.
    private static DateTime SafeAdd(DateTime time, double seconds)
    {
        var ticks = seconds * TimeSpan.TicksPerSecond;
        if (ticks >= DateTime.MaxValue.Ticks - time.Ticks)
            return DateTime.MaxValue;
        if (ticks <= -time.Ticks)
            return DateTime.MinValue;
        return time.AddTicks((long)ticks);
    }

    private static State Live => TolvaState.Current.Of<State>();

    /// <summary>The wallet's values in the running game: those a second controller of the same game shares.</summary>
    private sealed class State
    {
        public bool WalletEnabled = true;
        public Action<bool>? OnWalletEnabled;
        public string? LastRawResponse;
        public BaseResponse? LastResponse;
        public NFTServerInfo? LastNFTResponse;

        // The server's time at its last answer and the engine's running time then, read by the ServerTime estimate.
        public DateTime LastServerTime;
        public double SecondsAtServerTime;
        public GameTime? RunningTime;

        public bool OverrideQualifier;
        public string? WalletHTTPQualifier;
        public string? WalletQualifier;
    }
}
