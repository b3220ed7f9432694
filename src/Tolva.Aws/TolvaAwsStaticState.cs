namespace Tolva.Aws;

/// <summary>Returns the AWS package's statics (controller, connection, batching) to a fresh-process state, for tests.</summary>
public static class TolvaAwsStaticState
{
    // The package keeps its values in the running game's state; nothing of it outlives a fresh one. The framework's
    // reset makes that fresh state, and first closes the log file the dropped one could not let go of.
    public static void Reset() => TolvaStaticState.Reset();
}
