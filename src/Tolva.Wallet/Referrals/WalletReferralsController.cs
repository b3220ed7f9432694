using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Tolva.Wallet.Requests;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

/// <summary>
/// The wallet's referrals: once the game has loaded it asks the wallet service for the satoshis friends who used
/// the player's code have earned it (already credited on the server), and it redeems every code a link brings.
/// A reward shows in a popup whose collect hands the server's answer to the wallet, which flies the satoshis in.
/// </summary>
public sealed class WalletReferralsController : Component
{
    public const string ServerFunction = WalletEndpoint.ReferralFunction;
    public const string ReferrerContext = "Referral";
    public const string ReferredContext = "Referred";

    private readonly HashSet<string> _redeemed = new(StringComparer.Ordinal);
    private Action<string>? _referralDetected;

    /// <summary>The popup's template, holding a <see cref="ReferralPopup_Crypto"/>.</summary>
    public GameObject? _claimReferralPopup { get; set; }

    /// <summary>Where popups go: under the layer the coins fly on.</summary>
    public Transform? _popupParent { get; set; }

    public string _testReferrerId { get; set; } = "";

    /// <summary>The player's own code, from the last <c>referral</c>/<c>get</c> answer.</summary>
    public static string? ReferralCode { get => Live.ReferralCode; private set => Live.ReferralCode = value; }

    /// <summary>Raised after a referral reward has been handed to the wallet.</summary>
    public static event Action? ReferralRewardAdded { add => Live.ReferralRewardAdded += value; remove => Live.ReferralRewardAdded -= value; }

    protected override void OnCreate()
    {
        _referralDetected = RedeemLink;
        TolvaCommon.OnReferralDetected += _referralDetected;
        TolvaCommon.GetGameLoaded(loaded =>
        {
            if (loaded && IsAlive)
                CheckForRewards();
        });
    }

    protected override void OnDestroy() => TolvaCommon.OnReferralDetected -= _referralDetected;

    public void CheckForRewards()
    {
        if (TolvaEvents.AccountInfo is null)
            TolvaEvents.SetAccountInfo(TolvaPlatform.DeviceUniqueIdentifier, null, null);
        Debug.Log("Checking for unclaimed referral rewards", LogLevel.Info);
        TolvaCommon.CallServer<GetReferralCodeResponse>(ServerRequestType.AWS, ServerFunction, new GetReferralCodePayload(), (error, answer) =>
        {
            if (!string.IsNullOrEmpty(error) || answer is null)
            {
                Debug.Log("Referral rewards not fetched: " + (error ?? "no answer"), LogLevel.Error);
                return;
            }
            ReferralCode = answer.code;
            // The answer carries the player's ids: written only to a verbose log.
            Debug.LogBody("Referral rewards: ", TolvaJson.Serialize(answer));
            if (answer.referralReward <= 0)
                return;
            HoldBackReward(answer);
            ShowReferrerPopup(answer);
        });
    }

    /// <summary>Redeems a code a link brought; the same code is sent once a run, as the server takes it once.</summary>
    public void RedeemLink(string code)
    {
        if (string.IsNullOrEmpty(code) || !IsAlive || !_redeemed.Add(code))
            return;
        TolvaCommon.CallServer<UseReferralCodeResponse>(ServerRequestType.AWS, ServerFunction, new UseReferralCodePayload { code = code }, (error, answer) =>
        {
            if (!string.IsNullOrEmpty(error) || answer is null)
            {
                Debug.Log("Referral code not redeemed: " + (error ?? "no answer"), LogLevel.Error);
                return;
            }
            if (answer.referralReward <= 0)
                return;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "total{0}awarded: {1}", answer.context, answer.referralReward), LogLevel.Message);
            ShowLinkPopup(answer);
        });
    }

    /// <summary>The popup of a referrer's reward; its collect hands <paramref name="answer"/> to the wallet.</summary>
    public void ShowReferrerPopup(GetReferralCodeResponse answer) =>
        ShowPopup(popup => popup.ShowReferrerReward(answer, (rect, response) => OnPopupClosed(rect, response, ReferrerContext)));

    /// <summary>The popup of a redeemed link's reward; its collect hands <paramref name="answer"/> to the wallet.</summary>
    public void ShowLinkPopup(UseReferralCodeResponse answer) =>
        ShowPopup(popup => popup.ShowLinkReward(answer, (rect, response) => OnPopupClosed(rect, response, ReferredContext)));

    public void TestReferral()
    {
        if (string.IsNullOrEmpty(_testReferrerId))
            Debug.Log("empty referrer id", LogLevel.Message);
        else
            RedeemLink(_testReferrerId);
    }

    /// <summary>
    /// Hands the answer to the wallet, which animates the growth from <paramref name="rect"/>. An answer older than
    /// the wallet's latest is not applied (it would move the balance back); the wallet is asked again instead.
    /// </summary>
    private static void OnPopupClosed(RectTransform? rect, ReferralBaseResponse answer, string context)
    {
        Event.SetWalletJuiceStartPosition.Raise(rect, -1f);
        if (answer.serverTime > 0 && TolvaWalletController.LastResponse is { } latest && latest.serverTime > answer.serverTime)
            Event.RefreshWallet.Raise();
        else
            Event.OnServerResponse.Raise<BaseResponse?, string?>(answer, context);
        Live.ReferralRewardAdded?.Invoke();
    }

    /// <summary>
    /// The server credits a referrer's satoshis when the friend qualifies, so the wallet fetched at start-up may
    /// already show them when the answer tells of them. The shown balance then steps back to what it was before the
    /// reward, and collect flies the reward in, ending on the server's balance.
    /// </summary>
    private void HoldBackReward(ReferralBaseResponse answer)
    {
        if (LiveWallet()?.CurrentWallet is not { } wallet)
            return;
        var before = answer.TotalAmount - answer.referralReward;
        if (before >= 0f && MathF.Abs(wallet.WalletAmount - answer.TotalAmount) < 0.5f)
            wallet.WalletAmount = before;
    }

    private void ShowPopup(Action<ReferralPopup_Crypto> show)
    {
        if (_claimReferralPopup is null || !IsAlive)
            return;
        StartTask(ShowWhenFree(show));
    }

    // The start-up popups (consent, welcome) come first, and one reward at a time.
    private IEnumerator<Wait> ShowWhenFree(Action<ReferralPopup_Crypto> show)
    {
        while (!TolvaCommon.CanShowMessages || Host.Scenes.FindFirst<ReferralPopup_Crypto>() is not null)
            yield return Wait.NextFrame;
        var parent = _popupParent ?? LiveWallet()?.screenParent ?? Transform;
        var popupObject = GameObject.Instantiate(_claimReferralPopup!, parent);
        if (popupObject.GetComponent<ReferralPopup_Crypto>() is { } popup)
            show(popup);
    }

    /// <summary>
    /// The wallet controller of the running game: controllers outlive their scenes, so one whose screens went with
    /// an unloaded scene is not it.
    /// </summary>
    private TolvaWalletController? LiveWallet() =>
        Host.Scenes.FindAll<TolvaWalletController>().LastOrDefault(c => c.screenParent is null || c.screenParent.GameObject.ActiveInHierarchy);

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public string? ReferralCode;
        public Action? ReferralRewardAdded;
    }
}
