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
    public static Action? OnLobbyReady { get => Live.OnLobbyReady; set => Live.OnLobbyReady = value; }

    /// <summary>(where the coins start, the part of the credit that belongs to it or -1).</summary>
    public static Action<RectTransform?, float>? SetWalletJuiceStartPosition { get => Live.SetWalletJuiceStartPosition; set => Live.SetWalletJuiceStartPosition = value; }

    /// <summary>Where the NFT bonus coins start; none clears it.</summary>
    public static Action<RectTransform?>? SetWalletJuiceStartPosition_NFT { get => Live.SetWalletJuiceStartPosition_NFT; set => Live.SetWalletJuiceStartPosition_NFT = value; }

    /// <summary>A balance check whose coins start at the rectangle; the wallet controller assigns it.</summary>
    public static Action<RectTransform?>? GetWalletBalanceFromServer { get => Live.GetWalletBalanceFromServer; set => Live.GetWalletBalanceFromServer = value; }

    public static Action<double>? OnRVWatched { get => Live.OnRVWatched; set => Live.OnRVWatched = value; }

    public static Action<double>? OnInterWatched { get => Live.OnInterWatched; set => Live.OnInterWatched = value; }

    public static Action<double>? OnBannerShown { get => Live.OnBannerShown; set => Live.OnBannerShown = value; }

    public static Action? RefreshWallet { get => Live.RefreshWallet; set => Live.RefreshWallet = value; }

    /// <summary>(amount, answer callback, callback once the coins have landed).</summary>
    public static Action<float, Action<BaseResponse?, string?>?, Action?>? TryAddToWallet { get => Live.TryAddToWallet; set => Live.TryAddToWallet = value; }

    public static Action<float>? TryAddToWallet_NoCallback { get => Live.TryAddToWallet_NoCallback; set => Live.TryAddToWallet_NoCallback = value; }

    /// <summary>(answer callback, callback once the coins have landed).</summary>
    public static Action<Action<BaseResponse?, string?>?, Action?>? TryAddNextWinToWallet { get => Live.TryAddNextWinToWallet; set => Live.TryAddNextWinToWallet = value; }

    public static Action? TryAddNextWinToWallet_NoCallback { get => Live.TryAddNextWinToWallet_NoCallback; set => Live.TryAddNextWinToWallet_NoCallback = value; }

    /// <summary>(amount, ZEBEDEE gamertag or e-mail address).</summary>
    public static Action<float, string>? AttemptWithdraw { get => Live.AttemptWithdraw; set => Live.AttemptWithdraw = value; }

    /// <summary>(old balance, new balance).</summary>
    public static Action<float, float>? OnWalletValueChanged { get => Live.OnWalletValueChanged; set => Live.OnWalletValueChanged = value; }

    public static Action<ClaimJackpotPayload>? OnJackpotClaimStart { get => Live.OnJackpotClaimStart; set => Live.OnJackpotClaimStart = value; }

    /// <summary>(balance before, balance after) at the start of a credit animation.</summary>
    public static Action<float, float>? OnWalletSetJuiceStart { get => Live.OnWalletSetJuiceStart; set => Live.OnWalletSetJuiceStart = value; }

    /// <summary>(balance before, balance after minus the NFT part) at the start of the NFT coins.</summary>
    public static Action<float, float>? OnWalletSetJuiceStart_NFT { get => Live.OnWalletSetJuiceStart_NFT; set => Live.OnWalletSetJuiceStart_NFT = value; }

    public static Action<float, float>? OnWalletSetJuiceFirstHit { get => Live.OnWalletSetJuiceFirstHit; set => Live.OnWalletSetJuiceFirstHit = value; }

    public static Action<float, float>? OnWalletSetJuiceComplete { get => Live.OnWalletSetJuiceComplete; set => Live.OnWalletSetJuiceComplete = value; }

    public static Action<float, float>? OnWalletSetJuiceComplete_NFT { get => Live.OnWalletSetJuiceComplete_NFT; set => Live.OnWalletSetJuiceComplete_NFT = value; }

    /// <summary>(success, error text, new balance).</summary>
    public static Action<bool, string?, float>? OnWithdrawResponse { get => Live.OnWithdrawResponse; set => Live.OnWithdrawResponse = value; }

    public static Action<bool>? SetWalletDisplayActive { get => Live.SetWalletDisplayActive; set => Live.SetWalletDisplayActive = value; }

    public static Action<bool>? SetWalletClickable { get => Live.SetWalletClickable; set => Live.SetWalletClickable = value; }

    /// <summary>False holds credits back; true releases them.</summary>
    public static Action<bool>? SetWalletIncrementable { get => Live.SetWalletIncrementable; set => Live.SetWalletIncrementable = value; }

    public static Action<bool>? SetWalletInfoButtonActive { get => Live.SetWalletInfoButtonActive; set => Live.SetWalletInfoButtonActive = value; }

    /// <summary>(answer, may be absent; error text).</summary>
    public static Action<BaseResponse?, string?>? OnServerResponse { get => Live.OnServerResponse; set => Live.OnServerResponse = value; }

    /// <summary>(answer text, context text).</summary>
    public static Action<string?, string?>? OnRawServerResponse { get => Live.OnRawServerResponse; set => Live.OnRawServerResponse = value; }

    /// <summary>(screen object, screen type): pre-registers a screen instead of creating it from its template.</summary>
    public static Action<GameObject?, WalletScreenType>? CacheUI { get => Live.CacheUI; set => Live.CacheUI = value; }

    public static Func<float>? GetWalletAmount { get => Live.GetWalletAmount; set => Live.GetWalletAmount = value; }

    public static Func<WinConfig?>? GetWinConfig { get => Live.GetWinConfig; set => Live.GetWinConfig = value; }

    public static Func<ParticleSystem?>? GetWithdrawParticles { get => Live.GetWithdrawParticles; set => Live.GetWithdrawParticles = value; }

    /// <summary>Absent means finished.</summary>
    public static Func<bool>? HasFinishedJackpotAnim { get => Live.HasFinishedJackpotAnim; set => Live.HasFinishedJackpotAnim = value; }

    public static Func<bool>? ZebedeeSupported { get => Live.ZebedeeSupported; set => Live.ZebedeeSupported = value; }

    private static State Live => TolvaState.Current.Of<State>();

    /// <summary>The bus's handlers and providers in the running game.</summary>
    private sealed class State
    {
        public Action? OnLobbyReady = Nothing;
        public Action<RectTransform?, float>? SetWalletJuiceStartPosition = Nothing;
        public Action<RectTransform?>? SetWalletJuiceStartPosition_NFT = Nothing;
        public Action<RectTransform?>? GetWalletBalanceFromServer = Nothing;
        public Action<double>? OnRVWatched = Nothing;
        public Action<double>? OnInterWatched = Nothing;
        public Action<double>? OnBannerShown = Nothing;
        public Action? RefreshWallet = Nothing;
        public Action<float, Action<BaseResponse?, string?>?, Action?>? TryAddToWallet = Nothing;
        public Action<float>? TryAddToWallet_NoCallback = Nothing;
        public Action<Action<BaseResponse?, string?>?, Action?>? TryAddNextWinToWallet = Nothing;
        public Action? TryAddNextWinToWallet_NoCallback = Nothing;
        public Action<float, string>? AttemptWithdraw = Nothing;
        public Action<float, float>? OnWalletValueChanged = Nothing;
        public Action<ClaimJackpotPayload>? OnJackpotClaimStart = Nothing;
        public Action<float, float>? OnWalletSetJuiceStart = Nothing;
        public Action<float, float>? OnWalletSetJuiceStart_NFT = Nothing;
        public Action<float, float>? OnWalletSetJuiceFirstHit = Nothing;
        public Action<float, float>? OnWalletSetJuiceComplete = Nothing;
        public Action<float, float>? OnWalletSetJuiceComplete_NFT = Nothing;
        public Action<bool, string?, float>? OnWithdrawResponse = Nothing;
        public Action<WithdrawOutcome>? OnWithdrawOutcome = Nothing;
        public Action<bool>? SetWalletDisplayActive = Nothing;
        public Action<bool>? SetWalletClickable = Nothing;
        public Action<bool>? SetWalletIncrementable = Nothing;
        public Action<bool>? SetWalletInfoButtonActive = Nothing;
        public Action<BaseResponse?, string?>? OnServerResponse = Nothing;
        public Action<string?, string?>? OnRawServerResponse = Nothing;
        public Action<GameObject?, WalletScreenType>? CacheUI = Nothing;
        public Func<float>? GetWalletAmount;
        public Func<WinConfig?>? GetWinConfig;
        public Func<ParticleSystem?>? GetWithdrawParticles;
        public Func<bool>? HasFinishedJackpotAnim;
        public Func<bool>? ZebedeeSupported;
    }

    private static void Nothing() { }

    private static void Nothing<T>(T a) { }

    private static void Nothing<T1, T2>(T1 a, T2 b) { }

    private static void Nothing<T1, T2, T3>(T1 a, T2 b, T3 c) { }
}
