namespace Tolva;

/// <summary>
/// Returns every static of the framework to its fresh-process state in one call, for tests: facades, hooks,
/// receivers, subscriptions, log switches, the preference store, platform and deployment settings.
/// </summary>
public static class TolvaStaticState
{
    public static void Reset()
    {
        TolvaCommon.Reset();
        TolvaLoading.ResetStatics();
        TolvaEvents.Reset();
        Account.Reset();
        Debug.Reset();
        Prefs.Reset();
        TolvaPlatform.Reset();
        TolvaEndpoints.Reset();
        RetryAfterPolicy.Reset();
        FontManager.ResetCache();
    }
}
