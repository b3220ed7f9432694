/*
 * Exercises the HTTP transport against a loopback server: address building, payloads and answers,
 * retries after a 429, request signing and the registry of transports. A typical test creates the
 * transport, sets the server's answer through _answer or Throttle, makes a call, then steps the
 * host with RunUntil until the callback or the request shows up, since callbacks arrive on the
 * main thread as the host runs. The server works on other threads and keeps the requests it saw
 * for the checks.
 */
using System.Text;
using System.Text.Json;

namespace Tolva.Common.Tests;

public sealed class HttpTransportTests : FrameworkTest
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Read when a request arrives, so a test may change it between calls, but only after the
    /// earlier request has been answered.
    /// </summary>
    private (int Status, string Body) _answer = (200, """{"ok":true}""");

    public HttpTransportTests()
    {
        _server = new LoopbackServer(_ => _answerFor?.Invoke() ?? _answer);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private TolvaHTTP Transport()
    {
        // The host must exist before the transport, whose constructor also registers it with
        // TolvaCommon as the HTTP handler; that is how CallServer finds it.
        _ = Host;
        return new TolvaHTTP();
    }

    private void RunUntil(Func<bool> done) => Host.RunUntil(done, maxSeconds: 10);

    /// <summary>
    /// A qualifier given with the call beats the default one. An empty one still counts as given,
    /// so the default dev is not used and {0} stays in the address. Values are escaped, a/b?c
    /// becoming a%2Fb%3Fc, to stay within one path segment; escaping would leave .. unchanged, and
    /// that value gives an empty address instead.
    /// </summary>
    [Theory]
    [InlineData("https://api.test/{0}/wallet", "live", null, "https://api.test/live/wallet")]
    [InlineData("https://api.test/{0}/wallet", null, "dev", "https://api.test/dev/wallet")]
    [InlineData("https://api.test/{0}/wallet", null, null, "https://api.test/{0}/wallet")]
    [InlineData("https://api.test/{0}/wallet", "", "dev", "https://api.test/{0}/wallet")]
    [InlineData("https://api.test/wallet", "live", "dev", "https://api.test/wallet")]
    [InlineData("https://api.test/{0}/wallet", "a/b?c", null, "https://api.test/a%2Fb%3Fc/wallet")]
    [InlineData("https://api.test/{0}/wallet", "..", null, "")]
    public void Qualifiers_fill_the_placeholder(string endpoint, string? callQualifier, string? defaultQualifier, string expected)
    {
        var http = Transport();
        http.Qualifier = defaultQualifier;
        Assert.Equal(expected, http.BuildUrl(endpoint, callQualifier));
    }

    [Fact]
    public void A_post_sends_the_payload_as_json_to_the_qualified_path_and_answers_on_the_main_thread()
    {
        // Set before the payload is created: the test does not assign these two to it, yet they
        // must appear in the body next to amount.
        Account.IDFA = "ad-1";
        TolvaCommon.GameName = "Quizora";
        var http = Transport();
        var mainThread = Environment.CurrentManagedThreadId;
        // The starting value differs from null, so the check below proves that the callback passed
        // null as its error.
        string? error = "unset", text = null;
        var callbackThread = 0;

        TolvaCommon.CallServer(ServerRequestType.HTTP, _server.BaseUrl + "/{0}/wallet", new WalletPayload { amount = 3 }, (e, t) =>
        {
            (error, text) = (e, t);
            callbackThread = Environment.CurrentManagedThreadId;
        }, "live");
        RunUntil(() => text is not null);

        var seen = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/live/wallet"), (seen.Method, seen.Path));
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        using var body = JsonDocument.Parse(seen.Body);
        Assert.Equal(3, body.RootElement.GetProperty("amount").GetInt32());
        Assert.Equal("ad-1", body.RootElement.GetProperty("IDFA").GetString());
        Assert.Equal("Quizora", body.RootElement.GetProperty("gameName").GetString());
        Assert.Null(error);
        Assert.Equal("""{"ok":true}""", text);
        Assert.Equal(mainThread, callbackThread);
        Assert.NotEqual(mainThread, seen.ThreadId);
        // The default log has the call and its status; the body (with the player's ids) only in a verbose one.
        Assert.True(LoggedStartingWith("POST http://"), string.Join("\n", Lines));
        Assert.Contains(Lines, l => l.Text.EndsWith("/live/wallet answered 200", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Text.Contains("ad-1", StringComparison.Ordinal) || l.Text.Contains("\"ok\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The error is the answer's message when that is a non-empty string, and otherwise the status
    /// line, so a caller can tell failure from the error alone. A 503 with an empty message
    /// therefore gives HTTP/1.1 503 Service Unavailable.
    /// </summary>
    public static TheoryData<int, string, string> ErrorAnswers => new()
    {
        { 500, """{"message":"x"}""", "x" },
        { 404, "not json", "HTTP/1.1 404 Not Found" },
        { 400, """{"other":1}""", "HTTP/1.1 400 Bad Request" },
        { 503, """{"message":""}""", "HTTP/1.1 503 Service Unavailable" },
    };

    [Theory]
    [MemberData(nameof(ErrorAnswers))]
    public void Error_answers_reach_every_caller_shape_as_a_non_empty_error(int status, string body, string expected)
    {
        _answer = (status, body);
        var http = Transport();
        var results = new List<(string Shape, string? Error, object? Result)>();

        http.Call(_server.BaseUrl + "/post", (e, t) => results.Add(("untyped", e, t)));
        http.Get(_server.BaseUrl + "/get", (e, t) => results.Add(("get", e, t)));
        http.Call<Answer>(_server.BaseUrl + "/typed", (e, t) => results.Add(("typed", e, t)));
        http.Call(_server.BaseUrl + "/errorOnly", e => results.Add(("errorOnly", e, null)));
        RunUntil(() => results.Count == 4);

        // The four calls may finish in any order, hence the sort by shape. The untyped Get differs
        // from the others in passing empty text, not null, with its error.
        Assert.Equal(
            [("errorOnly", expected, null), ("get", expected, ""), ("typed", expected, null), ("untyped", expected, null)],
            results.OrderBy(r => r.Shape));
    }

    [Fact]
    public void Typed_answers_parse_into_the_record_and_an_unfit_answer_is_an_error()
    {
        var http = Transport();
        Answer? good = null;
        string? goodError = "unset", badError = null;
        object? badResult = "unset";

        http.Get<Answer>(_server.BaseUrl + "/good", (e, a) => (goodError, good) = (e, a));
        RunUntil(() => good is not null);
        // Changed only once the first answer has come, because the server reads the field per
        // request. The new body is valid JSON, but an array does not fit Answer.
        _answer = (200, "[1,2]");
        http.Get<Answer>(_server.BaseUrl + "/bad", (e, a) => (badError, badResult) = (e, a));
        RunUntil(() => badError is not null);

        Assert.Null(goodError);
        Assert.True(good!.ok);
        Assert.StartsWith("JSON parse error: ", badError, StringComparison.Ordinal);
        Assert.Null(badResult);
    }

    /// <summary>The server refuses the first <paramref name="refusals"/> requests as too many, with these Retry-After values.</summary>
    private void Throttle(params string?[] refusals)
    {
        // Request n is refused while n is at most refusals.Length, and entry n - 1 gives its
        // header; a null entry refuses without one. Requests have to come one at a time, because
        // answered is read again after the increment.
        var answered = 0;
        _server.AnswerHeaders = _ => Interlocked.Increment(ref answered) <= refusals.Length && refusals[answered - 1] is { } after
            ? [new("Retry-After", after)]
            : [];
        var count = 0;
        // A copy: later changes to _answer do not reach a throttled server.
        var ok = _answer;
        // The responder runs before the headers, once per request, so both count the same requests.
        _answerFor = () => Interlocked.Increment(ref count) <= refusals.Length ? (429, """{"message":"Too Many Requests"}""") : ok;
    }

    /// <summary>
    /// Null unless Throttle was called; once set, it takes the place of _answer.
    /// </summary>
    private Func<(int Status, string Body)>? _answerFor;

    /// <summary>
    /// A number is waited in seconds, up to 30, so 86400 is cut to 30. A missing header gives 2
    /// seconds on the first refusal, and a date already past gives no wait. At most three retries
    /// follow the first request: with four refusals of 1 second the waits add up to 3, four
    /// requests are sent, and the refusal's message becomes the error. The upper bound leaves a
    /// second for the steps around the waits.
    /// </summary>
    public static TheoryData<string?[], int, double, double, string?> Throttling => new()
    {
        // Retry-After of each refusal, requests sent, least and most seconds waited, the error the caller gets.
        { ["4"], 2, 4, 5, null },
        { [null], 2, 2, 3, null },
        { ["Wed, 21 Oct 2015 07:28:00 GMT"], 2, 0, 1, null },
        { ["86400"], 2, 30, 31, null },
        { ["1", "1", "1", "1"], 4, 3, 4, "Too Many Requests" },
    };

    [Theory]
    [MemberData(nameof(Throttling))]
    public void Too_many_requests_is_waited_out_as_the_server_says_then_given_up_with_the_error(
        string?[] retryAfters, int requests, double leastWait, double mostWait, string? error)
    {
        var http = Transport();
        Throttle(retryAfters);
        string? seenError = "unset", text = null;
        // Waits are measured on the host's clock. The limit below is 60 seconds because the 10 of
        // the RunUntil helper would end before the 30 second wait does.
        var started = Host.Time.RealtimeSinceStartupAsDouble;

        http.Call(_server.BaseUrl + "/live/wallet", new BasePayload(), (e, t) => (seenError, text) = (e, t));
        Host.RunUntil(() => seenError != "unset", maxSeconds: 60);
        var waited = Host.Time.RealtimeSinceStartupAsDouble - started;

        Assert.Equal(requests, _server.Requests.Count);
        Assert.All(_server.Requests, r => Assert.Equal(_server.Requests.First().Body, r.Body));
        Assert.InRange(waited, leastWait, mostWait);
        Assert.Equal(error, seenError);
        Assert.Equal(error is null ? """{"ok":true}""" : null, text);
    }

    [Fact]
    public void An_error_only_post_that_succeeds_never_calls_back()
    {
        var http = Transport();
        var calls = 0;
        http.Call(_server.BaseUrl + "/ok", new BasePayload(), _ => calls++);
        RunUntil(() => !_server.Requests.IsEmpty);
        // The request has reached the server; ten more frames give a wrong callback the chance to
        // show.
        Host.Step(10);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_host_that_does_not_answer_gives_the_network_error()
    {
        var http = Transport();
        string? error = null, text = "unset";
        http.Call($"http://127.0.0.1:{LoopbackServer.FreePort()}/x", (e, t) => (error, text) = (e, t));
        RunUntil(() => error is not null);

        Assert.Equal("Cannot connect to destination host", error);
        Assert.Null(text);
        Assert.True(Logged("Error While Sending: Cannot connect to destination host"));
    }

    [Fact]
    public void The_signing_hook_sees_the_exact_body_and_its_headers_are_sent_or_its_error_fails_the_call()
    {
        var http = Transport();
        TolvaCommon.HttpRequestSigner = (request, done) =>
        {
            // The header is built from the body the signer was given, so comparing it with the
            // length the server received shows that nothing was added after signing.
            request.Headers.Add(new("X-Signed", request.Method + " " + request.Url.AbsolutePath + " " + Encoding.UTF8.GetString(request.Body).Length));
            // Credentials may come later: the request waits for the answer.
            Host.Dispatcher.Post(() => done(null));
        };
        string? text = null;
        http.Call(_server.BaseUrl + "/signed", new BasePayload(), (_, t) => text = t);
        RunUntil(() => text is not null);

        TolvaCommon.HttpRequestSigner = (_, done) => done("no credentials");
        string? error = null;
        http.Get(_server.BaseUrl + "/refused", (e, _) => error = e);
        RunUntil(() => error is not null);

        // Single covers both calls: the one the signer refused was not sent.
        var seen = Assert.Single(_server.Requests);
        Assert.Equal($"POST /signed {seen.Body.Length}", seen.Headers["X-Signed"]);
        Assert.Equal("no credentials", error);
    }

    [Theory]
    [InlineData("refuses", "no credentials")]
    [InlineData("throws", "Request signing failed: signer broke")]
    public void A_signer_that_fails_at_once_still_fails_the_call_after_it_has_returned(string signer, string expected)
    {
        var http = Transport();
        TolvaCommon.HttpRequestSigner = signer == "refuses"
            ? (_, done) => done("no credentials")
            : (_, _) => throw new InvalidOperationException("signer broke");
        string? error = null;
        var callerFinished = false;
        var callbackSawCallerFinished = false;

        // Both signers fail while Call is still running, so a direct callback would find
        // callerFinished false. The error must be put off until the host is stepped.
        http.Call(_server.BaseUrl + "/signed", new BasePayload(), (e, _) =>
        {
            error = e;
            callbackSawCallerFinished = callerFinished;
        });
        // The caller's next statement, which its callback must find done.
        callerFinished = true;
        RunUntil(() => error is not null);

        Assert.True(callbackSawCallerFinished);
        Assert.Equal(expected, error);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_call_without_the_base_payload_sends_exactly_the_events_own_fields()
    {
        var http = Transport();
        TolvaCommon.CallServerWithoutBasePayload(ServerRequestType.HTTP, _server.BaseUrl + "/events", new EventData { eventDescription = "Spin" });
        RunUntil(() => !_server.Requests.IsEmpty);

        using var body = JsonDocument.Parse(Assert.Single(_server.Requests).Body);
        var keys = body.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Fields appear in the order reflection gives them with nothing added, and unset ones are
        // written as null, not left out.
        Assert.Equal(typeof(EventData).GetFields().Select(f => f.Name), keys);
        Assert.Equal(JsonValueKind.Null, body.RootElement.GetProperty("eventDescription2").ValueKind);
    }

    [Fact]
    public void The_registry_keeps_the_first_transport_of_a_type_and_drops_calls_of_an_unregistered_one()
    {
        var first = Transport();
        _ = new TolvaHTTP();
        var called = false;

        // With no AWS handler registered the call is only logged: its callback does not run, not
        // even with an error, so a caller cannot count on an answer.
        TolvaCommon.CallServer(ServerRequestType.AWS, "Framework-InitCheck", (_, _) => called = true);
        Host.Step(5);

        Assert.True(TolvaCommon.TryGetServerFunctions(ServerRequestType.HTTP, out var registered));
        Assert.Same(first, registered);
        Assert.True(Logged("T:Common - Server functions already contains a handler for HTTP"));
        Assert.True(Logged("Attempted to call server function of type not initialised: AWS"));
        Assert.False(called);
    }

    /// <summary>
    /// Field names double as the JSON keys, here the ok of the server's default answer.
    /// </summary>
    public sealed class Answer
    {
        public bool ok;
    }

    public sealed class WalletPayload : BasePayload
    {
        public int amount;
    }
}
