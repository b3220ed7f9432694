using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Tolva.Wallet.Requests;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

/// <summary>
/// The wallet bus. Events start with one handler that does nothing, so raising one with no subscriber is safe;
/// handlers add and remove themselves with += and -=, and <see cref="BusExtensions"/> raises one with each handler
/// inside its own error guard. Providers are single functions that their owner assigns
/// (a later assignment replaces an earlier one); they start absent. Main thread only.
/// </summary>
public static partial class Event
{
    public static Action? OnLobbyReady { get; set; } = Nothing;

    /// <summary>(where the coins start, the part of the credit that belongs to it or -1).</summary>
    public static Action<RectTransform?, float>? SetWalletJuiceStartPosition { get; set; } = Nothing;

    /// <summary>Where the NFT bonus coins start; none clears it.</summary>
    public static Action<RectTransform?>? SetWalletJuiceStartPosition_NFT { get; set; } = Nothing;

    /// <summary>A balance check whose coins start at the rectangle; the wallet controller assigns it.</summary>
    public static Action<RectTransform?>? GetWalletBalanceFromServer { get; set; } = Nothing;

    public static Action<double>? OnRVWatched { get; set; } = Nothing;

    public static Action<double>? OnInterWatched { get; set; } = Nothing;

    public static Action<double>? OnBannerShown { get; set; } = Nothing;

    public static Action? RefreshWallet { get; set; } = Nothing;

    /// <summary>(amount, answer callback, callback once the coins have landed).</summary>
    public static Action<float, Action<BaseResponse?, string?>?, Action?>? TryAddToWallet { get; set; } = Nothing;

    public static Action<float>? TryAddToWallet_NoCallback { get; set; } = Nothing;

    /// <summary>(answer callback, callback once the coins have landed).</summary>
    public static Action<Action<BaseResponse?, string?>?, Action?>? TryAddNextWinToWallet { get; set; } = Nothing;

    public static Action? TryAddNextWinToWallet_NoCallback { get; set; } = Nothing;

    /// <summary>(amount, ZEBEDEE gamertag or e-mail address).</summary>
    public static Action<float, string>? AttemptWithdraw { get; set; } = Nothing;

    /// <summary>(old balance, new balance).</summary>
    public static Action<float, float>? OnWalletValueChanged { get; set; } = Nothing;

    public static Action<ClaimJackpotPayload>? OnJackpotClaimStart { get; set; } = Nothing;

    /// <summary>(balance before, balance after) at the start of a credit animation.</summary>
    public static Action<float, float>? OnWalletSetJuiceStart { get; set; } = Nothing;

    /// <summary>(balance before, balance after minus the NFT part) at the start of the NFT coins.</summary>
    public static Action<float, float>? OnWalletSetJuiceStart_NFT { get; set; } = Nothing;

    public static Action<float, float>? OnWalletSetJuiceFirstHit { get; set; } = Nothing;

    public static Action<float, float>? OnWalletSetJuiceComplete { get; set; } = Nothing;

    public static Action<float, float>? OnWalletSetJuiceComplete_NFT { get; set; } = Nothing;

    /// <summary>(success, error text, new balance).</summary>
    public static Action<bool, string?, float>? OnWithdrawResponse { get; set; } = Nothing;

    public static Action<bool>? SetWalletDisplayActive { get; set; } = Nothing;

    public static Action<bool>? SetWalletClickable { get; set; } = Nothing;

    /// <summary>False holds credits back; true releases them.</summary>
    public static Action<bool>? SetWalletIncrementable { get; set; } = Nothing;

    public static Action<bool>? SetWalletInfoButtonActive { get; set; } = Nothing;

    /// <summary>(answer, may be absent; error text).</summary>
    public static Action<BaseResponse?, string?>? OnServerResponse { get; set; } = Nothing;

    /// <summary>(answer text, context text).</summary>
    public static Action<string?, string?>? OnRawServerResponse { get; set; } = Nothing;

    /// <summary>(screen object, screen type): pre-registers a screen instead of creating it from its template.</summary>
    public static Action<GameObject?, WalletScreenType>? CacheUI { get; set; } = Nothing;

    public static Func<float>? GetWalletAmount { get; set; }

    public static Func<WinConfig?>? GetWinConfig { get; set; }

    public static Func<ParticleSystem?>? GetWithdrawParticles { get; set; }

    /// <summary>Absent means finished.</summary>
    public static Func<bool>? HasFinishedJackpotAnim { get; set; }

    public static Func<bool>? ZebedeeSupported { get; set; }

    internal static void Reset()
    {
        OnLobbyReady = Nothing;
        SetWalletJuiceStartPosition = Nothing;
        SetWalletJuiceStartPosition_NFT = Nothing;
        GetWalletBalanceFromServer = Nothing;
        OnRVWatched = Nothing;
        OnInterWatched = Nothing;
        OnBannerShown = Nothing;
        RefreshWallet = Nothing;
        TryAddToWallet = Nothing;
        TryAddToWallet_NoCallback = Nothing;
        TryAddNextWinToWallet = Nothing;
        TryAddNextWinToWallet_NoCallback = Nothing;
        AttemptWithdraw = Nothing;
        OnWalletValueChanged = Nothing;
        OnJackpotClaimStart = Nothing;
        OnWalletSetJuiceStart = Nothing;
        OnWalletSetJuiceStart_NFT = Nothing;
        OnWalletSetJuiceFirstHit = Nothing;
        OnWalletSetJuiceComplete = Nothing;
        OnWalletSetJuiceComplete_NFT = Nothing;
        OnWithdrawResponse = Nothing;
        OnWithdrawOutcome = Nothing;
        SetWalletDisplayActive = Nothing;
        SetWalletClickable = Nothing;
        SetWalletIncrementable = Nothing;
        SetWalletInfoButtonActive = Nothing;
        OnServerResponse = Nothing;
        OnRawServerResponse = Nothing;
        CacheUI = Nothing;
        GetWalletAmount = null;
        GetWinConfig = null;
        GetWithdrawParticles = null;
        HasFinishedJackpotAnim = null;
        ZebedeeSupported = null;
        Transition.Reset();
    }

    private static void Nothing() { }

    private static void Nothing<T>(T a) { }

    private static void Nothing<T1, T2>(T1 a, T2 b) { }

    private static void Nothing<T1, T2, T3>(T1 a, T2 b, T3 c) { }
}
