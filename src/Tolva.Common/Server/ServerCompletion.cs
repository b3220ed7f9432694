using Quizora.Engine.Hosting;

namespace Tolva;

/// <summary>
/// Hands a server call's completion to the main thread's queue. A completion, failure included, then always runs
/// after the call that asked for it has returned, so the statements that follow a call (setting a flag, starting a
/// wait) have run before its answer does, whether the answer came over the network or was known at once.
/// </summary>
public static class ServerCompletion
{
    /// <summary>
    /// Queues <paramref name="completion"/> on the dispatcher of <paramref name="host"/>, or of the host whose frames
    /// run on this thread. With no host there is no frame loop to run it later, so it runs at once.
    /// </summary>
    public static void Post(Action completion, GameHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if ((host ?? GameHost.Current)?.Dispatcher is { } dispatcher)
            dispatcher.Post(completion);
        else
            completion();
    }
}
