namespace Quizora.Engine.Networking;

/// <summary>
/// One request started through <see cref="WebRequests"/>. Its callback runs once on the main thread;
/// <see cref="Abort"/> before then makes that callback report <see cref="WebResponse.AbortedError"/>.
/// </summary>
public sealed class WebRequestHandle
{
    // Never disposed on purpose: it has no timer and no parent, so there is nothing to release, and
    // Abort() stays safe to call from any thread at any time.
    private readonly CancellationTokenSource _abort = new();
    private Action<WebResponse>? _callback;
    private WebResponse? _response;
    private int _abortRequested;

    internal WebRequestHandle(string method, string url, Action<WebResponse> callback)
    {
        Method = method;
        Url = url;
        _callback = callback;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>True once the callback has been run.</summary>
    public bool IsDone => Volatile.Read(ref _response) is not null;

    /// <summary>What the callback received; null until then.</summary>
    public WebResponse? Response => Volatile.Read(ref _response);

    internal bool IsAbortRequested => Volatile.Read(ref _abortRequested) != 0;

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>
    /// Stops the request. Its callback still runs once, on the main thread, with <see cref="WebResponse.AbortedError"/>,
    /// even if the answer had already arrived but not yet been delivered. Does nothing once the callback ran.
    /// Safe from any thread.
    /// </summary>
    public void Abort()
    {
        if (IsDone)
            return;
        if (Interlocked.Exchange(ref _abortRequested, 1) == 0)
            _abort.Cancel();
    }

    /// <summary>Runs on the main thread, from the posted completion.</summary>
    internal void Deliver(WebResponse response)
    {
        var callback = Interlocked.Exchange(ref _callback, null);
        if (callback is null)
            return;
        // Checked here rather than in the background so an Abort() made on the main thread before this frame's
        // drain always wins over an answer that was already queued.
        if (IsAbortRequested && response.Error != WebResponse.AbortedError)
            response = WebResponse.Failure(WebResponse.AbortedError);
        Volatile.Write(ref _response, response);
        callback(response);
    }
}
