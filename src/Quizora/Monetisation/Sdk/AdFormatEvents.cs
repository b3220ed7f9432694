/*
 * Relays ad notifications to game code: each Raise method passes its arguments unchanged to the
 * matching event and returns once the handlers have run. Nothing is stored, so a handler added
 * late misses earlier notifications.
 */
namespace Quizora.Monetisation.Sdk;

/// <summary>The notifications of one ad format; the SDK raises them, the game listens. Each carries the unit's id.</summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? OnAdLoaded;

    public event Action<string, AdErrorInfo>? OnAdLoadFailed;

    /// <summary>
    /// Carries both the error and the ad, unlike a failed load, which has no ad to describe.
    /// </summary>
    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailed;

    public event Action<string, AdInfo>? OnAdDisplayed;

    public event Action<string, AdInfo>? OnAdClicked;

    public event Action<string, AdInfo>? OnAdHidden;

    public event Action<string, AdReward, AdInfo>? OnAdReceivedReward;

    public event Action<string, AdInfo>? OnAdRevenuePaid;

    /// <summary>
    /// C# lets only the declaring class invoke its events, so an SDK implementation must call these
    /// methods; without subscribers they do nothing.
    /// </summary>
    public void RaiseLoaded(string unit, AdInfo info) => OnAdLoaded?.Invoke(unit, info);

    public void RaiseLoadFailed(string unit, AdErrorInfo error) => OnAdLoadFailed?.Invoke(unit, error);

    public void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => OnAdDisplayFailed?.Invoke(unit, error, info);

    public void RaiseDisplayed(string unit, AdInfo info) => OnAdDisplayed?.Invoke(unit, info);

    public void RaiseClicked(string unit, AdInfo info) => OnAdClicked?.Invoke(unit, info);

    public void RaiseHidden(string unit, AdInfo info) => OnAdHidden?.Invoke(unit, info);

    /// <summary>
    /// Independent of RaiseHidden: no order between the two is enforced here.
    /// </summary>
    public void RaiseReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedReward?.Invoke(unit, reward, info);

    public void RaiseRevenuePaid(string unit, AdInfo info) => OnAdRevenuePaid?.Invoke(unit, info);
}
