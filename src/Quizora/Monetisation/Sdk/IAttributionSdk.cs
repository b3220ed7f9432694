namespace Quizora.Monetisation.Sdk;

/// <summary>
/// What the game needs of an install attribution service: a connection that records the app's start, and the
/// deferred deep link (the link a new player clicked before installing). Answers arrive on the main thread; a
/// request that gets no answer calls nothing back.
/// </summary>
public interface IAttributionSdk
{
    /// <summary>Connects with the service's key; each start of the game connects once, and each poll again.</summary>
    void Connect(string apiKey);

    /// <summary>Asks for the deferred deep link; the answer's entries are texts (an empty map when there is no link).</summary>
    void GetDeferredDeepLink(Action<IReadOnlyDictionary<string, string>> callback);
}
