namespace Quizora.Engine.Threading;

/// <summary>
/// Sends <c>await</c> continuations back to the main thread through the dispatcher, so async code in
/// the game resumes where every component callback runs.
/// </summary>
public sealed class MainThreadSynchronizationContext(MainThreadDispatcher dispatcher) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => dispatcher.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (dispatcher.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        dispatcher.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure is not null)
            throw new InvalidOperationException("Synchronous main-thread call failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
