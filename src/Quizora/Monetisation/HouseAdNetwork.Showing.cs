using Quizora.Monetisation.Sdk;

namespace Quizora.Monetisation;

public sealed partial class HouseAdNetwork
{
    public const string ImpressionPath = "/live/ads/impression";
    public const string ClickPath = "/live/ads/click";
    public const string RewardPath = "/live/ads/reward";

    /// <summary>What a finished video pays; the game decides what it is worth.</summary>
    public static readonly AdReward VideoReward = new("reward", 1);

    public bool IsFullScreenAdOpen => _fullScreenOpen;

    /// <summary>Opens the video at once; it is displayed (and paid) once the backend has recorded the impression.</summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null)
    {
        var slot = SlotFor(adUnitId, RewardedFormat);
        if (slot.Fill is not { } fill || _fullScreenOpen || RewardedScreen is not { } screen)
        {
            Rewarded.RaiseDisplayFailed(adUnitId, new AdErrorInfo(NotReadyErrorCode, "No rewarded ad is ready"), slot.Info ?? Nothing(slot));
            return;
        }
        // A fill shows once; the next one is loaded afresh.
        slot.Fill = null;
        var info = slot.Info! with { Placement = placement };
        _fullScreenOpen = true;
        screen.Open(CreativeFor(fill.creative), fill.durationSeconds,
            earned => RewardedClosed(fill, info, earned), () => Clicked(fill, info, Rewarded));
        Step(ImpressionPath, fill, placement, refused =>
        {
            if (refused is null)
            {
                Rewarded.RaiseDisplayed(adUnitId, info);
                Rewarded.RaiseRevenuePaid(adUnitId, info);
                return;
            }
            if (screen.IsOpen)
                screen.Cancel();
            _fullScreenOpen = false;
            Rewarded.RaiseDisplayFailed(adUnitId, new AdErrorInfo(refused.Value, "The ad could not be shown"), info);
        });
    }

    /// <summary>Closed early: hidden, no reward. Closed after the countdown: the reward once the backend has recorded it, then hidden.</summary>
    private void RewardedClosed(AdFillAnswer fill, AdInfo info, bool earned)
    {
        _fullScreenOpen = false;
        if (!earned)
        {
            Rewarded.RaiseHidden(info.AdUnitIdentifier, info);
            return;
        }
        Step(RewardPath, fill, info.Placement, refused =>
        {
            if (refused is null)
                Rewarded.RaiseReceivedReward(info.AdUnitIdentifier, VideoReward, info);
            else
                Tolva.Debug.Log("House ads: the reward was not recorded, so it is not paid (code " + refused.Value + ")", Tolva.LogLevel.Warning);
            Rewarded.RaiseHidden(info.AdUnitIdentifier, info);
        });
    }

    public void ShowInterstitial(string adUnitId, string? placement = null)
    {
        var slot = SlotFor(adUnitId, InterstitialFormat);
        if (slot.Fill is not { } fill || _fullScreenOpen || InterstitialScreen is not { } screen)
        {
            Interstitial.RaiseDisplayFailed(adUnitId, new AdErrorInfo(NotReadyErrorCode, "No interstitial is ready"), slot.Info ?? Nothing(slot));
            return;
        }
        slot.Fill = null;
        var info = slot.Info! with { Placement = placement };
        _fullScreenOpen = true;
        screen.Open(CreativeFor(fill.creative), fill.durationSeconds, () =>
        {
            _fullScreenOpen = false;
            Interstitial.RaiseHidden(adUnitId, info);
        }, () => Clicked(fill, info, Interstitial));
        Step(ImpressionPath, fill, placement, refused =>
        {
            if (refused is null)
            {
                Interstitial.RaiseDisplayed(adUnitId, info);
                Interstitial.RaiseRevenuePaid(adUnitId, info);
                return;
            }
            if (screen.IsOpen)
                screen.Cancel();
            _fullScreenOpen = false;
            Interstitial.RaiseDisplayFailed(adUnitId, new AdErrorInfo(refused.Value, "The ad could not be shown"), info);
        });
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var slot = SlotFor(adUnitId, BannerFormat);
        slot.Created = true;
        slot.Hidden = false;
        if (slot.Fill is not null)
            PresentBanner(slot);
        else
            Load(slot, Banner);
    }

    public void ShowBanner(string adUnitId)
    {
        if (!_slots.TryGetValue(adUnitId, out var slot))
            return;
        slot.Hidden = false;
        if (!slot.Created)
            return;
        // A banner asked again for the player's new state may have found no fill: showing asks once more.
        if (slot.Fill is not null)
            PresentBanner(slot);
        else
            Load(slot, Banner);
    }

    public void HideBanner(string adUnitId)
    {
        if (_slots.TryGetValue(adUnitId, out var slot))
            slot.Hidden = true;
        BannerView?.Hide();
    }

    /// <summary>Shows the banner's fill; its one impression is recorded (and paid) the first time.</summary>
    private void PresentBanner(Slot slot)
    {
        if (BannerView is null || slot.Fill is not { } fill || slot.Info is not { } info)
            return;
        if (IsStale(slot))
        {
            AskAgain(slot);
            return;
        }
        BannerView.Show(CreativeFor(fill.creative), () => Clicked(fill, info, Banner));
        if (slot.ImpressionRecorded)
            return;
        slot.ImpressionRecorded = true;
        Step(ImpressionPath, fill, null, refused =>
        {
            if (refused is null)
            {
                Banner.RaiseDisplayed(slot.Unit, info);
                Banner.RaiseRevenuePaid(slot.Unit, info);
            }
        });
    }

    /// <summary>The banner on screen follows the player: spins spent to none, or won back, ask for a fitting creative.</summary>
    protected override void Update()
    {
        if (BannerView is not { IsShowing: true })
            return;
        foreach (var slot in _slots.Values)
        {
            if (slot.Format == BannerFormat && slot.Created && !slot.Hidden && IsStale(slot))
            {
                AskAgain(slot);
                return;
            }
        }
    }

    private bool IsStale(Slot slot) => slot.Fill is not null && !slot.Loading && slot.FilledFor != SpinsCase;

    /// <summary>Drops a banner's fill picked for another state of the player and loads a new one; nothing shows meanwhile.</summary>
    private void AskAgain(Slot slot)
    {
        slot.Fill = null;
        BannerView?.Hide();
        Load(slot, Banner);
    }

    /// <summary>A click is told once the backend has recorded it; a second click of one ad is not.</summary>
    private static void Clicked(AdFillAnswer fill, AdInfo info, AdFormatEvents events) =>
        Step(ClickPath, fill, info.Placement, refused =>
        {
            if (refused is null)
                events.RaiseClicked(info.AdUnitIdentifier, info);
        });

    private static AdInfo Nothing(Slot slot) => new(slot.Unit, slot.Format, "", 0);
}
