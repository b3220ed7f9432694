using System.Collections.Concurrent;
using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Threading;

/// <summary>
/// Work posted from any thread, run on the main thread when the frame loop drains the queue.
/// Each drain runs only what was queued before it began, so work that posts more work cannot hold a frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);
    private int _pendingBackgroundWork;
    private int _mainThreadId;

    private readonly Action<string, Exception>? _reportError;

    public MainThreadDispatcher(Action<string, Exception>? reportError = null)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _reportError = reportError;
    }

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of actions waiting to run.</summary>
    public int QueuedCount => _queue.Count;

    /// <summary>
    /// Background operations (requests, file work) that have started and will post a completion.
    /// The headless host waits for them in real time instead of racing its manual clock past them.
    /// </summary>
    public int PendingBackgroundWork => Volatile.Read(ref _pendingBackgroundWork);

    /// <summary>Makes the calling thread the main thread (the host calls this once it owns the loop).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _posted.Release();
    }

    /// <summary>
    /// Marks the start of background work whose completion will be posted here; dispose the token
    /// when the completion has been posted (or the work is abandoned).
    /// </summary>
    public IDisposable BeginBackgroundWork()
    {
        Interlocked.Increment(ref _pendingBackgroundWork);
        return new BackgroundWorkToken(this);
    }

    /// <summary>Runs the actions queued before this call; each in its own guard.</summary>
    public int Drain()
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                if (_reportError is not null)
                    _reportError("Main-thread callback", e);
                else
                    EngineLog.Exception("Error in main-thread callback", e);
            }
        }
        return ran;
    }

    /// <summary>Blocks until something is posted or the time runs out. For hosts with nothing else to do.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
            return true;
        var signalled = _posted.Wait(timeout);
        // The semaphore counts posts, not queue items; keep it from growing without bound.
        while (_posted.CurrentCount > 0 && _posted.Wait(0)) { }
        return signalled || !_queue.IsEmpty;
    }

    private sealed class BackgroundWorkToken(MainThreadDispatcher owner) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
            {
                Interlocked.Decrement(ref owner._pendingBackgroundWork);
                owner._posted.Release();
            }
        }
    }
}
