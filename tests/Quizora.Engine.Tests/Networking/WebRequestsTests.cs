/*
 * Checks what WebRequests sends, what it reports back and on which thread, using a loopback server
 * for real traffic and a stub handler for failures that are hard to stage. Most tests go through
 * Run, which starts a request with a Capture as its callback and passes it to Finish. Finish
 * drains the dispatcher until the callback has run and background work is over, then checks the
 * rules common to all requests: one callback, on the main thread, with the same response on the
 * handle. The test thread plays the main thread, so nothing is delivered unless it drains.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Quizora.Engine.Networking;
using Quizora.Engine.Threading;

namespace Quizora.Engine.Tests.Networking;

public sealed class WebRequestsTests : IDisposable
{
    // Only a guard against hanging; nothing here is meant to come close to it.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Far below Deadline, so a request that ignores its timeout is told apart from one that
    /// honours it.
    /// </summary>
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// The values hold commas, semicolons, equals signs and double spaces, which a client that
    /// parses and rebuilds headers could alter. A signature would no longer match after such a
    /// change, so they are compared as exact strings.
    /// </summary>
    private static readonly Dictionary<string, string> SignedHeaders = new()
    {
        ["X-Amz-Date"] = "20240101T000000Z",
        ["Authorization"] = "AWS4-HMAC-SHA256 Credential=AKIDEXAMPLE/20240101/eu-west-1/s3/aws4_request, SignedHeaders=host;x-amz-date, Signature=0123abcd",
        ["X-Custom"] = "a=b; c,, d",
    };

    private readonly LoopbackServer _server = new();
    private readonly MainThreadDispatcher _dispatcher = new();
    private readonly List<IDisposable> _disposables = [];

    public void Dispose()
    {
        // Services are disposed before the server, so requests still open are ended from the
        // client side first.
        foreach (var disposable in _disposables)
            disposable.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData("get", "GET", "", null)]
    [InlineData("post text", "POST", "héllo wörld ✓", "application/json")]
    [InlineData("post bytes", "POST", "raw bytes", "application/octet-stream")]
    [InlineData("content type among headers", "PUT", "a,b\n1,2", "text/csv; charset=utf-8")]
    [InlineData("header beats content type argument", "PATCH", "{}", "application/merge-patch+json")]
    public void Requests_arrive_with_method_body_and_headers_verbatim(string scenario, string method, string body, string? contentType)
    {
        var web = NewService();
        var url = _server.BaseUrl + "/echo";
        // A copy, since SignedHeaders is static and shared by the cases.
        var headers = new Dictionary<string, string>(SignedHeaders);
        var response = Run(callback => scenario switch
        {
            "get" => web.Get(url, headers, callback),
            "post text" => web.Post(url, body, contentType!, headers, callback),
            "post bytes" => web.Post(url, Encoding.UTF8.GetBytes(body), contentType!, headers, callback),
            "content type among headers" => web.Send(method, url, Encoding.UTF8.GetBytes(body), null,
                new Dictionary<string, string>(headers) { ["Content-Type"] = contentType! }, null, callback),
            "header beats content type argument" => web.Send(method, url, Encoding.UTF8.GetBytes(body), "text/plain",
                new Dictionary<string, string>(headers) { ["Content-Type"] = contentType! }, null, callback),
            _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
        });

        Assert.Null(response.Error);
        Assert.True(response.IsSuccess);
        Assert.Equal(200, response.StatusCode);
        // The server sends this header as "X-Echo"; the lower-case lookup checks that response
        // headers ignore case.
        Assert.Equal("yes", response.Headers["x-echo"]);
        var echo = ReadEcho(response);
        Assert.Equal(method, echo.Method);
        Assert.Equal(body, echo.Body);
        // A missing header reads as null, which is what the "get" row expects because it has no
        // body.
        Assert.Equal(contentType, echo.Headers.GetValueOrDefault("Content-Type"));
        foreach (var (name, value) in SignedHeaders)
            Assert.Equal(value, echo.Headers.GetValueOrDefault(name));
    }

    [Theory]
    [InlineData(null, null, "Quizora")]
    [InlineData("Tester/2.0", null, "Tester/2.0")]
    [InlineData(null, "Game/1.0 (custom; build 7)", "Game/1.0 (custom; build 7)")]
    [InlineData("", null, null)]
    public void User_agent_comes_from_options_unless_the_call_sets_one(string? optionsAgent, string? callAgent, string? expected)
    {
        // A null optionsAgent leaves the property untouched, so the first row tests the built-in
        // default. An empty string is assigned, and the last row expects that to send no
        // User-Agent at all.
        var options = new WebRequestOptions();
        if (optionsAgent is not null)
            options.UserAgent = optionsAgent;
        var web = NewService(options);
        var headers = callAgent is null ? null : new Dictionary<string, string> { ["User-Agent"] = callAgent };

        var echo = ReadEcho(Run(callback => web.Get(_server.BaseUrl + "/echo", headers, callback)));

        Assert.Equal(expected, echo.Headers.GetValueOrDefault("User-Agent"));
    }

    [Theory]
    [InlineData("bytes")]
    [InlineData("bytes?chunked=1")]
    [InlineData("gzip")]
    public void Downloads_deliver_the_exact_bytes(string path)
    {
        var web = NewService();

        var response = Run(callback => web.GetBytes(_server.BaseUrl + "/" + path, callback));

        Assert.Null(response.Error);
        Assert.Equal(200, response.StatusCode);
        // Compared as raw bytes because the payload contains values that are not valid UTF-8 and
        // would not survive a trip through text.
        Assert.Equal(LoopbackServer.Payload, response.Data);
        Assert.Equal("application/octet-stream", response.Headers["content-type"]);
    }

    [Theory]
    [InlineData("404", "HTTP/1.1 404 Not Found", 404, "missing")]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error", 500, "boom")]
    [InlineData("status without reason phrase", "HTTP/1.1 429 Too Many Requests", 429, "slow down")]
    [InlineData("timeout given per request", "Request timeout", 0, "")]
    [InlineData("timeout from options", "Request timeout", 0, "")]
    [InlineData("connection refused", "Cannot connect to destination host", 0, "")]
    [InlineData("name resolution failure", "Cannot connect to destination host", 0, "")]
    [InlineData("too large, declared length", "Response too large", 200, "")]
    [InlineData("too large, streamed", "Response too large", 200, "")]
    [InlineData("other failure", "disk on fire", 0, "")]
    [InlineData("not a url", "Invalid URL", 0, "")]
    [InlineData("relative url", "Invalid URL", 0, "")]
    [InlineData("ftp url", "Invalid URL", 0, "")]
    public void Failures_arrive_as_fixed_error_texts(string scenario, string expectedError, long expectedStatus, string expectedText)
    {
        var url = _server.BaseUrl;
        // Each arm builds its own service, since the options and the handler are fixed at
        // construction. The stubbed arms never reach the server; the address they use only has to
        // be valid.
        var response = Run(callback => scenario switch
        {
            "404" => NewService().Get(url + "/status/404?body=missing", callback),
            "500" => NewService().Get(url + "/status/500?body=boom", callback),
            "status without reason phrase" => NewService(handler: Stub(_ => new HttpResponseMessage(System.Net.HttpStatusCode.TooManyRequests)
            {
                ReasonPhrase = "",
                Content = new StringContent("slow down"),
            })).Get(url, callback),
            "timeout given per request" => NewService().Send("GET", url + "/delay?ms=10000", null, null, null, ShortTimeout, callback),
            "timeout from options" => NewService(new WebRequestOptions { Timeout = ShortTimeout }).Get(url + "/delay?ms=10000", callback),
            "connection refused" => NewService().Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/", callback),
            "name resolution failure" => NewService(handler: Stub(_ =>
                throw new HttpRequestException(HttpRequestError.NameResolutionError, "No such host is known."))).Get(url, callback),
            "too large, declared length" => NewService(new WebRequestOptions { MaxResponseBytes = 100 }).GetBytes(url + "/bytes", callback),
            "too large, streamed" => NewService(new WebRequestOptions { MaxResponseBytes = 100 }).GetBytes(url + "/bytes?chunked=1", callback),
            "other failure" => NewService(handler: Stub(_ => throw new InvalidOperationException("disk on fire"))).Get(url, callback),
            "not a url" => NewService().Get("not a url", callback),
            "relative url" => NewService().Get("/echo", callback),
            "ftp url" => NewService().Get("ftp://127.0.0.1/file.txt", callback),
            _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
        });

        // The error text is compared whole, so rewording a message in the service breaks these
        // rows. Status 0 in a row means that no HTTP answer is reported, while the "too large"
        // rows expect the 200 that preceded the refused body.
        Assert.Equal(expectedError, response.Error);
        Assert.False(response.IsSuccess);
        Assert.Equal(expectedStatus, response.StatusCode);
        Assert.Equal(expectedText, response.Text);
        // Guards against Text and Data disagreeing, and requires an empty array, not null, when
        // there is no body.
        Assert.Equal(Encoding.UTF8.GetBytes(expectedText), response.Data);
    }

    /// <summary>
    /// The moments at which a request can be aborted, in the order in which it passes through them.
    /// </summary>
    public enum AbortPoint
    {
        InFlight,
        CompletionQueued,
        AfterDelivery,
    }

    [Theory]
    [InlineData(AbortPoint.InFlight, "Request aborted")]
    [InlineData(AbortPoint.CompletionQueued, "Request aborted")]
    [InlineData(AbortPoint.AfterDelivery, null)]
    public void Abort_reports_aborted_once_unless_the_callback_already_ran(AbortPoint point, string? expectedError)
    {
        var web = NewService();
        var capture = new Capture(_dispatcher);
        var path = point == AbortPoint.InFlight ? "delay?ms=10000" : "echo";
        var handle = web.Get(_server.BaseUrl + "/" + path, capture.Callback);
        // Sending registers one piece of background work at once. The CompletionQueued case below
        // relies on this count to see when the request has finished.
        Assert.Equal(1, _dispatcher.PendingBackgroundWork);

        switch (point)
        {
            // No drain has happened since the request was sent, so its callback cannot have run
            // yet.
            case AbortPoint.InFlight:
                handle.Abort();
                break;
            case AbortPoint.CompletionQueued:
                // The work token goes away only after the completion is posted, so the callback must be queued by then.
                Assert.True(SpinWait.SpinUntil(() => _dispatcher.PendingBackgroundWork == 0, Deadline), "request never finished");
                // The result is ready but waits in the queue, because only a drain runs it.
                // Aborting at this point must still replace the finished answer with the aborted
                // one.
                Assert.Equal(0, capture.Calls);
                Assert.Equal(1, _dispatcher.QueuedCount);
                handle.Abort();
                break;
            case AbortPoint.AfterDelivery:
                // Draining first lets the callback run with the real answer. The abort that
                // follows must change nothing, so the row expects a null error.
                DrainUntil(() => capture.Calls > 0, "the callback");
                handle.Abort();
                break;
        }

        // Finish also checks that there was a single callback, which would catch an abort that
        // reports on top of the normal completion.
        var response = Finish(capture, handle);
        Assert.Equal(expectedError, response.Error);
        if (expectedError is not null)
            Assert.Equal(0, response.StatusCode);
    }

    [Fact]
    public void Dispose_aborts_requests_in_flight_and_any_sent_after()
    {
        // Built directly because the test disposes the service itself. That skips NewService, so
        // the thread has to be bound here.
        var web = new WebRequests(_dispatcher);
        _dispatcher.BindToCurrentThread();
        var inFlight = new Capture(_dispatcher);
        var inFlightHandle = web.Get(_server.BaseUrl + "/delay?ms=10000", inFlight.Callback);

        web.Dispose();
        // A request sent after disposal is expected to return a handle and report through its
        // callback, not to throw.
        var late = new Capture(_dispatcher);
        var lateHandle = web.Get(_server.BaseUrl + "/echo", late.Callback);

        Assert.Equal(WebResponse.AbortedError, Finish(inFlight, inFlightHandle).Error);
        Assert.Equal(WebResponse.AbortedError, Finish(late, lateHandle).Error);
    }

    private WebRequests NewService(WebRequestOptions? options = null, HttpMessageHandler? handler = null)
    {
        // Makes the test thread the main thread, which Capture later compares against. It must
        // happen before a request is sent.
        _dispatcher.BindToCurrentThread();
        var web = new WebRequests(_dispatcher, options, handler);
        _disposables.Add(web);
        return web;
    }

    private StubHandler Stub(Func<HttpRequestMessage, HttpResponseMessage> respond)
    {
        var stub = new StubHandler(respond);
        _disposables.Add(stub);
        return stub;
    }

    /// <summary>Starts a request and drives the dispatcher until its one callback has run and all work is done.</summary>
    private WebResponse Run(Func<Action<WebResponse>, WebRequestHandle> start)
    {
        var capture = new Capture(_dispatcher);
        var handle = start(capture.Callback);
        // The callback must not run inside the call that starts the request, even for an address
        // rejected without any network traffic. Nothing has been drained yet, so a count above
        // zero means it was called directly.
        Assert.Equal(0, capture.Calls);
        return Finish(capture, handle);
    }

    private WebResponse Finish(Capture capture, WebRequestHandle handle)
    {
        DrainUntil(() => capture.Calls > 0, "the callback");
        // The callback can run before the background work is fully wound up, so the two are
        // awaited separately. The extra Drain then runs anything posted late, so that a second
        // callback would show in the count.
        DrainUntil(() => _dispatcher.PendingBackgroundWork == 0, "background work to finish");
        _dispatcher.Drain();

        Assert.Equal(1, capture.Calls);
        Assert.True(capture.OnMainThread, "callback ran off the main thread");
        Assert.True(handle.IsDone);
        Assert.Same(capture.Response, handle.Response);
        return capture.Response!;
    }

    private void DrainUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Deadline)
                Assert.Fail($"Gave up waiting for {what} after {Deadline.TotalSeconds} s.");
            // The short wait returns to the deadline check even if no work is ever posted.
            _dispatcher.WaitForWork(TimeSpan.FromMilliseconds(50));
            _dispatcher.Drain();
        }
    }

    private static EchoReply ReadEcho(WebResponse response)
    {
        Assert.Null(response.Error);
        var echo = JsonSerializer.Deserialize<EchoReply>(response.Text)!;
        // Deserialising produces a dictionary with the default case-sensitive comparer, so the
        // headers are copied into one that ignores case, as HTTP header names do.
        return echo with { Headers = new Dictionary<string, string>(echo.Headers, StringComparer.OrdinalIgnoreCase) };
    }

    /// <summary>
    /// Records what a callback received, and how often and where it ran, for Finish to check.
    /// </summary>
    private sealed class Capture(MainThreadDispatcher dispatcher)
    {
        public int Calls { get; private set; }

        public bool OnMainThread { get; private set; } = true;

        public WebResponse? Response { get; private set; }

        public void Callback(WebResponse response)
        {
            Calls++;
            // Combined with the earlier value, so one call on the wrong thread stays visible even
            // if a later call is on the right one.
            OnMainThread &= dispatcher.IsMainThread;
            Response = response;
        }
    }
}
