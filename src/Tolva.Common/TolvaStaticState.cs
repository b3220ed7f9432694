namespace Tolva;

/// <summary>
/// Returns every static of the framework to its fresh-process state in one call, for tests: facades, hooks,
/// receivers, subscriptions, log switches, the preference store, platform and deployment settings, the clock.
/// </summary>
public static class TolvaStaticState
{
    public static void Reset()
    {
        // The one thing a dropped state cannot let go of by itself: the log file's open handle.
        Debug.CloseLogFile();
        TolvaState.Reset();
    }
}
