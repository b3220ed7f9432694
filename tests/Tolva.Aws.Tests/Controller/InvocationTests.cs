/*
 * Runs AWS calls over real HTTP against the loopback service and checks what callbacks receive,
 * which function version is invoked and what is logged. Setup gives the server canned function
 * answers; each test then starts a controller, makes its calls and steps host frames until the
 * outcome arrives. Results are read from three places: the callback's arguments, the server's
 * record of invocations and refusals, and the captured log lines. Endpoints, time-outs and the
 * server's hang switch are set before the controller starts.
 */
using System.Text.Json;
using Tolva.Aws.Client;

namespace Tolva.Aws.Tests.Controller;

/// <summary>The AWS transport's callback forms, qualifiers and failures, against the checking service on loopback.</summary>
public sealed class InvocationTests : AwsFrameworkTest
{
    /// <summary>
    /// Marks an expected error whose wording is not pinned: the test then only requires some text,
    /// where null means that no error may arrive.
    /// </summary>
    public const string NonEmpty = "<non-empty>";

    /// <summary>
    /// The typed form parses into this and Call serialises it back, so the field names must match
    /// the JSON keys in the canned answers.
    /// </summary>
    public sealed class Answer
    {
        public bool ok;
        public string? name;
    }

    public override async Task InitializeAsync()
    {
        // The base creates Server, so it must finish before the answers can be set.
        await base.InitializeAsync();
        // Failing answers 200 and is marked as failed only by the function-error value, which the
        // server sends as a header; an unknown name is a 404 from the service itself. Mentions
        // succeeds, but its text contains the word errorMessage.
        Server.Functions = (name, _) => name switch
        {
            "Normal" => (200, "{\"ok\":true,\"name\":\"n\"}", null),
            "Failing" => (200, "{\"errorMessage\":\"x\"}", "Unhandled"),
            "Mentions" => (200, "{\"ok\":true,\"name\":\"no errorMessage here\"}", null),
            _ => (404, "{\"Message\":\"Function not found: " + name + "\",\"Type\":\"User\"}", null),
        };
    }

    /// <summary>Runs one call in <paramref name="form"/> and gives what its callback received (result as text).</summary>
    private (string? Error, string? Result) Call(string form, string function, string? qualifier = null)
    {
        // Both locals are written by the callback while frames run, so got is only meaningful once
        // done is true.
        var done = false;
        (string? Error, string? Result) got = default;
        switch (form)
        {
            case "typed":
                TolvaCommon.CallServer<Answer>(ServerRequestType.AWS, function, new BasePayload(), (e, r) =>
                {
                    // Turned back into text so that typed and untyped results compare alike; null
                    // stays null, to tell no result from an empty one.
                    got = (e, r is null ? null : TolvaJson.Serialize(r));
                    done = true;
                }, qualifier);
                break;
            case "untyped":
                TolvaCommon.CallServer(ServerRequestType.AWS, function, new BasePayload(), (e, r) => { got = (e, r); done = true; }, qualifier);
                break;
            case "error-only":
                Assert.True(TolvaCommon.TryGetServerFunctions(ServerRequestType.AWS, out var transport));
                // This form delivers no result, so the null here is fixed by the helper and says
                // nothing about the answer's body.
                transport.Call(function, new BasePayload(), e => { got = (e, null); done = true; }, qualifier);
                break;
            default:
                TolvaCommon.CallServer(ServerRequestType.AWS, function, new BasePayload(), qualifier);
                // With no callback to wait for, the logged response line marks the end. An earlier
                // call to the same function would already satisfy this, so use the form once per
                // function in a test.
                RunUntil(() => LinesStartingWith("T:AWS_Client - ").Any(l => l.EndsWith("Response From " + function, StringComparison.Ordinal)));
                return (null, null);
        }
        RunUntil(() => done);
        return got;
    }

    /// <summary>
    /// Columns are form, function, expected error and expected result. For Failing, the untyped
    /// form gets both the error "x" and the raw body, while the typed form gets the error and a
    /// null result.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Forms => new()
    {
        { "typed", "Normal", null, "{\"ok\":true,\"name\":\"n\"}" },
        { "untyped", "Normal", null, "{\"ok\":true,\"name\":\"n\"}" },
        { "error-only", "Normal", null, null },
        { "typed", "Failing", "x", null },
        { "untyped", "Failing", "x", "{\"errorMessage\":\"x\"}" },
        { "error-only", "Failing", "x", null },
        { "typed", "Missing", "User: Function not found: Missing", null },
        { "untyped", "Missing", "User: Function not found: Missing", null },
        { "error-only", "Missing", "User: Function not found: Missing", null },
        // The plain substring test: a value that mentions the key makes an error answer without a message.
        { "untyped", "Mentions", null, "{\"ok\":true,\"name\":\"no errorMessage here\"}" },
        { "error-only", "Mentions", null, null },
        { "typed", "Mentions", NonEmpty, null },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_callback_form_gets_the_answer_the_error_answer_or_the_service_error(string form, string function, string? error, string? result)
    {
        // Payload lines are logged only at the verbose level, and the check on the UID below needs
        // one.
        Debug.AlwaysVerbose = true;
        StartController();

        var got = Call(form, function);

        if (error == NonEmpty)
            Assert.False(string.IsNullOrEmpty(got.Error));
        else
            Assert.Equal(error, got.Error);
        Assert.Equal(result, got.Result);
        // The 12 is the length of " - payload: ", so for Normal the JSON starts at index 18.
        Assert.Contains(LinesStartingWith(function + " - payload: "), l => JsonDocument.Parse(l[(function.Length + 12)..]).RootElement.TryGetProperty("UID", out _));
        // The elapsed time varies from run to run, so only the text around it is compared.
        Assert.Contains(LinesStartingWith("T:AWS_Client - "), l => l.EndsWith("ms - Response From " + function, StringComparison.Ordinal));
        Assert.Empty(Server.Refusals);
    }

    /// <summary>
    /// Mentions counts as parsed although its function succeeded, because the body merely has to
    /// contain errorMessage.
    /// </summary>
    [Theory]
    [InlineData("Normal", false)]
    [InlineData("Failing", true)]
    [InlineData("Mentions", true)]
    public void A_call_without_a_callback_only_logs_an_error_answer(string function, bool parsed)
    {
        StartController();

        Call("none", function);

        // The error's own body is verbose-only; what it was parsed as is always told.
        Assert.Empty(LinesStartingWith("T:AWS_Client - trying to parse error: "));
        Assert.Equal(parsed, LinesStartingWith("T:AWS_Client - parsed error as: ").Length == 1);
    }

    /// <summary>
    /// The call's own qualifier wins, so "v2" beats "live"; with neither set, the request carries
    /// no Qualifier and the server records null.
    /// </summary>
    [Theory]
    [InlineData(null, "live", "live")]
    [InlineData(null, null, null)]
    [InlineData("v2", "live", "v2")]
    public void The_call_qualifier_else_the_transport_qualifier_picks_the_version(string? callQualifier, string? transportQualifier, string? invoked)
    {
        StartController();
        TolvaCommon.SetAWSQualifier(transportQualifier);

        Call("untyped", "Normal", callQualifier);

        // Single also proves that the call was sent once, without a repeat.
        var invocation = Assert.Single(Server.InvocationsSoFar());
        Assert.Equal(("Normal", invoked), (invocation.Name, invocation.Qualifier));
    }

    [Fact]
    public void Get_on_the_aws_transport_is_not_implemented()
    {
        StartController();

        // The exception must leave the call itself; it is not delivered through the callback.
        Assert.Throws<NotImplementedException>(() => TolvaCommon.CallServer_Get(ServerRequestType.AWS, "Normal", (_, _) => { }));
        Assert.Throws<NotImplementedException>(() => TolvaCommon.CallServer_Get<Answer>(ServerRequestType.AWS, "Normal", (_, _) => { }));
    }

    [Fact]
    public void At_the_default_level_the_log_names_the_call_and_its_time_but_holds_no_body_nor_id()
    {
        StartController();

        var got = Call("typed", "Normal");

        Assert.Null(got.Error);
        // An empty prefix matches every captured line.
        var lines = LinesStartingWith("");
        Assert.Contains(lines, l => l.EndsWith("ms - Response From Normal", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("payload", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(Account.UID, StringComparison.Ordinal));
        // The key "ok" occurs in Normal's answer, so finding it would mean that the body had been
        // logged.
        Assert.DoesNotContain(lines, l => l.Contains("\"ok\"", StringComparison.Ordinal));
    }

    public static TheoryData<string> NoAnswers => ["service hangs", "no network", "no connection"];

    [Theory]
    [MemberData(nameof(NoAnswers))]
    public void A_call_that_gets_no_answer_still_calls_back_with_an_error(string failure)
    {
        switch (failure)
        {
            case "service hangs":
                Server.Hang = true;
                // Replaces the host, so it must come before StartController, which creates its
                // object in the current one. Hang holds back only invocations; credentials are
                // still issued.
                UseWebTimeout(TimeSpan.FromSeconds(1));
                StartController();
                break;
            case "no network":
                TolvaAWSController.Endpoints = new AwsEndpoints { Origin = "http://127.0.0.1:1" };
                StartController();
                break;
            default:
                // The only connection has the key "eu", so this default matches none.
                StartController(key: "unknown");
                break;
        }

        // All three forms share one controller, so a failed call must not stop the next from
        // calling back.
        foreach (var form in (string[])["typed", "untyped", "error-only"])
        {
            var got = Call(form, "Normal");
            Assert.False(string.IsNullOrEmpty(got.Error), form);
            Assert.Null(got.Result);
        }
        Assert.Equal(failure == "no connection", Logged("T:AWS_Client - NO DEFAULT AWS REGION SET"));
    }

    [Theory]
    [InlineData("typed")]
    [InlineData("untyped")]
    [InlineData("error-only")]
    public void Without_a_connection_the_failure_comes_after_the_call_has_returned_from_the_main_thread_queue(string form)
    {
        StartController(key: "unknown");
        string? error = null;
        var calledBack = 0;
        var callerFinished = false;
        var callbackSawCallerFinished = false;
        void Heard(string? e)
        {
            error = e;
            calledBack++;
            // Copies the flag at the moment of the callback; reading it after the wait would give
            // true even for a callback made inside the call.
            callbackSawCallerFinished = callerFinished;
        }

        Assert.True(TolvaCommon.TryGetServerFunctions(ServerRequestType.AWS, out var transport));
        switch (form)
        {
            case "typed":
                transport.Call<Answer>("Normal", new BasePayload(), (e, _) => Heard(e));
                break;
            case "untyped":
                transport.Call("Normal", new BasePayload(), (e, _) => Heard(e));
                break;
            default:
                transport.Call("Normal", new BasePayload(), e => Heard(e));
                break;
        }
        // The caller's next statement: a flag set after the call that its callback must already see.
        callerFinished = true;
        RunUntil(() => calledBack > 0);

        Assert.True(callbackSawCallerFinished);
        Assert.Equal("No AWS connection to invoke Normal", error);
        // One more frame gives a second, unwanted callback the chance to show up in the count.
        Host.Step(1);
        Assert.Equal(1, calledBack);
    }

    [Fact]
    public void Region_value_12_makes_a_client_for_ap_northeast_1()
    {
        StartController(AWSRegion.APSoutheast3);

        Assert.Equal("ap-northeast-1", TolvaAWSController.LambdaClient!.Region);
        Assert.True(Logged("T:AWS_Client - region: ap-northeast-1"));
    }

    /// <summary>
    /// Values 12 and 13 both give ap-northeast-1, while 16 and -1 give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "eu-west-1")]
    [InlineData(5, "us-east-1")]
    [InlineData(11, "ap-southeast-2")]
    [InlineData(12, "ap-northeast-1")]
    [InlineData(13, "ap-northeast-1")]
    [InlineData(15, "ap-northeast-3")]
    [InlineData(16, null)]
    [InlineData(-1, null)]
    public void Each_region_value_selects_its_region(int value, string? region) =>
        Assert.Equal(region, AWSRegionNames.SystemName((AWSRegion)value));
}
