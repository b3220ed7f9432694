using Quizora.Monetisation;

namespace Quizora.Tests.Lobby;

/// <summary>An ad network with a video always ready that pays out at once, or closes early without paying.</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    public bool RewardOnShow { get; set; } = true;

    public List<string> Shown { get; } = [];

    public bool IsRewardedReady => true;

    public bool IsInterstitialReady { get; set; }

    public void LoadRewarded() { }

    public void LoadInterstitial() { }

    public void ShowRewarded(Action rewarded, Action failed)
    {
        Shown.Add("rewarded");
        if (RewardOnShow)
            rewarded();
    }

    public void ShowInterstitial(Action closed, Action failed)
    {
        Shown.Add("interstitial");
        closed();
    }
}
