using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Monetisation;
using Tolva;

namespace Quizora.Game;

/// <summary>
/// The game's referral codes. At start-up it asks the server for the player's own code and the bonus spins that
/// friends who used it have earned since the last start; afterwards it submits every code a link or the attribution
/// service brings. The server grants the spins; the controller tells the spin flow, which asks the server for the
/// new allowance, and shows a popup once the prize popups are out of the way.
/// </summary>
public sealed class ReferralsController : TolvaPackageController
{
    public const string _unclaimedRewardsEndpoint = "Framework-GetCodes";
    public const string _gameName = "coinora";

    private readonly HashSet<string> _submitted = new(StringComparer.Ordinal);
    private Action<string>? _openWithReferral;
    private bool _listening;

    public string _claimReferalsEndpoint { get; set; } = "Framework-Codes";

    /// <summary>A code for <see cref="TestReferral"/>.</summary>
    public string _testReferrerId { get; set; } = "";

    /// <summary>The reward popup's template, holding a <see cref="ReferralPopup"/>.</summary>
    public GameObject? _claimReferralPopup { get; set; }

    /// <summary>The player's own code; null until the server has told it.</summary>
    public static string? ReferralCode { get => Live.ReferralCode; private set => Live.ReferralCode = value; }

    /// <summary>Raised with the bonus spins the server has just granted.</summary>
    public static event Action<int>? OnBonusSpinsAwarded { add => Live.OnBonusSpinsAwarded += value; remove => Live.OnBonusSpinsAwarded -= value; }

    /// <summary>Raised when the player collects a reward popup.</summary>
    public static event Action? ReferralRewardAdded { add => Live.ReferralRewardAdded += value; remove => Live.ReferralRewardAdded -= value; }

    public static void ReferralClaimed() => Live.ReferralRewardAdded?.Invoke();

    protected override void Init()
    {
        GetCodesState();
        _openWithReferral = OnOpenWithReferral;
        DeepLinkProcessor.OnOpenWithReferral += _openWithReferral;
        AttributionController.OnReferralDetected += _openWithReferral;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening)
            return;
        DeepLinkProcessor.OnOpenWithReferral -= _openWithReferral;
        AttributionController.OnReferralDetected -= _openWithReferral;
    }

    public void GetCodesState()
    {
        Tolva.Debug.Log("Checking for unclaimed referral rewards", LogLevel.Info);
        TolvaCommon.CallServer<UnclaimedReferralRewardsResponse>(ServerRequestType.AWS, _unclaimedRewardsEndpoint, new UnclaimedReferralRewardsPayload(), (error, response) =>
        {
            if (!string.IsNullOrEmpty(error) || response is null)
            {
                Tolva.Debug.Log("Referral codes not fetched: " + (error ?? "no answer"), LogLevel.Error);
            }
            else
            {
                ReferralCode = response.code;
                // The answer carries the player's own code: written only to a verbose log.
                Tolva.Debug.LogBody("Referral codes: ", TolvaJson.Serialize(response));
                if (response.referralReward > 0)
                {
                    Live.OnBonusSpinsAwarded?.Invoke(response.referralReward);
                    var spins = response.referralReward;
                    ShowPopupWhenClear(popup => popup.SetUpOtherUsedReferralPopup(spins));
                }
            }
            if (Status != ControllerStatus.Initialized)
                CompleteInitialization();
        });
    }

    public void OnOpenWithReferral(string code)
    {
        if (string.IsNullOrEmpty(code) || !IsAlive)
            return;
        // The same code comes from the link, the install referrer and the attribution service alike; the server
        // refuses a second redemption anyway, so it is sent once a run.
        if (!_submitted.Add(code))
            return;
        TolvaCommon.CallServer<ProcessReferralResponse>(ServerRequestType.AWS, _claimReferalsEndpoint, new ProcessReferralPayload { code = code }, (error, response) =>
        {
            if (!string.IsNullOrEmpty(error) || response is null)
            {
                Tolva.Debug.Log("Referral code not redeemed: " + (error ?? "no answer"), LogLevel.Error);
                return;
            }
            if (response.rewards is not { Count: > 0 } rewards)
                return;
            var total = rewards.Sum(r => r?.rewardAmount ?? 0);
            Tolva.Debug.Log(string.Format(CultureInfo.InvariantCulture, "totalSpinsAwarded: {0}", total), LogLevel.Message);
            Live.OnBonusSpinsAwarded?.Invoke(total);
            ShowPopupWhenClear(popup => popup.SetUpUserUsedReferralPopup(total));
        });
    }

    public void TestReferral()
    {
        if (string.IsNullOrEmpty(_testReferrerId))
            Tolva.Debug.Log("empty referrer id", LogLevel.Message);
        else
            OnOpenWithReferral(_testReferrerId);
    }

    private void ShowPopupWhenClear(Action<ReferralPopup> setUp)
    {
        if (_claimReferralPopup is null || !IsAlive)
            return;
        StartTask(ShowWhenClear(setUp));
    }

    private IEnumerator<Wait> ShowWhenClear(Action<ReferralPopup> setUp)
    {
        Transform? parent;
        while ((parent = ReferralPopupGate.Parent(Host)) is null)
            yield return Wait.NextFrame;
        var popupObject = GameObject.Instantiate(_claimReferralPopup!, parent);
        if (popupObject.GetComponent<ReferralPopup>() is { } popup)
            setUp(popup);
        popupObject.SetActive(true);
    }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public string? ReferralCode;
        public Action<int>? OnBonusSpinsAwarded;
        public Action? ReferralRewardAdded;
    }
}
