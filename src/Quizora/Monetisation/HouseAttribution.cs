using Quizora.Monetisation.Sdk;

namespace Quizora.Monetisation;

/// <summary>
/// The game's own attribution service over the backend: the landing page of an invitation records the click, and
/// the deferred deep link is the click the backend matches to this device. The backend records no app start, so
/// connecting has nothing to send.
/// </summary>
public sealed class HouseAttribution : IAttributionSdk
{
    public void Connect(string apiKey)
    {
    }

    public void GetDeferredDeepLink(Action<IReadOnlyDictionary<string, string>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AttributionEndpoint.Ask(answer =>
        {
            if (answer is not null)
                callback(answer);
        });
    }
}
