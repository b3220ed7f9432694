/*
 * Checks the Lambda invoke protocol as a client sees it, using Framework-GetDBIDForUser as the
 * function for most calls. Two kinds of failure are kept apart: a service error has a 4xx status
 * and an x-amzn-ErrorType header, while a function that refuses its input answers 200 with
 * X-Amz-Function-Error. Each test case gets its own server and identity from InitializeAsync.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Lambda;

public sealed class InvokeProtocolTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestCredentials _credentials = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _credentials = await _server.Aws.NewIdentityAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A qualifier may come as a parameter, as a suffix of the name or next to a full ARN; these
    /// spellings must reach the same function.
    /// </summary>
    [Theory]
    [InlineData("Framework-GetDBIDForUser", null)]
    [InlineData("Framework-GetDBIDForUser", "live")]
    [InlineData("Framework-GetDBIDForUser", "$LATEST")]
    [InlineData("Framework-GetDBIDForUser:live", null)]
    [InlineData("arn:aws:lambda:eu-west-2:000000000000:function:Framework-GetDBIDForUser", "live")]
    public async Task Names_qualifiers_and_arns_reach_the_function(string name, string? qualifier)
    {
        using var response = await _server.Aws.InvokeAsync(_credentials, name, Payloads.Base(Payloads.NewUid()), qualifier);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The executed version is $LATEST even when the caller asked for "live".
        Assert.Equal("$LATEST", response.Headers.GetValues("X-Amz-Executed-Version").Single());
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(32, answer.GetProperty("DBID").GetString()!.Length);
    }

    /// <summary>
    /// An unknown function is the one 404. The others are 400: JSON that does not parse, a
    /// qualifier in the name that contradicts the one in the parameter ("live" against "other"), a
    /// qualifier with characters it may not have, and an ARN of another region.
    /// </summary>
    [Theory]
    [InlineData("Coinora_NoSuchFunction", null, "{}", 404, "ResourceNotFoundException")]
    [InlineData("Framework-GetDBIDForUser", null, "{\"UID\": ", 400, "InvalidRequestContentException")]
    [InlineData("Framework-GetDBIDForUser", null, "not json", 400, "InvalidRequestContentException")]
    [InlineData("Framework-GetDBIDForUser:live", "other", "{}", 400, "InvalidParameterValueException")]
    [InlineData("Framework-GetDBIDForUser", "bad qualifier!", "{}", 400, "InvalidParameterValueException")]
    [InlineData("arn:aws:lambda:us-east-1:000000000000:function:Framework-GetDBIDForUser", null, "{}", 400, "InvalidParameterValueException")]
    public async Task Service_errors_carry_their_type_header_and_message(string name, string? qualifier, string body,
        int status, string type)
    {
        using var response = await _server.Aws.InvokeAsync(_credentials, name, body, qualifier);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(type, response.Headers.GetValues("x-amzn-ErrorType").Single());
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("User", error.GetProperty("Type").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("Message").GetString()));
    }

    /// <summary>
    /// These bodies are valid JSON, so they pass the protocol and are refused only by the
    /// function's own payload check. A null message means that the wording is not compared, only
    /// the error type.
    /// </summary>
    [Theory]
    [InlineData("""{"gameName":"Quizora"}""", "UID is required.")]
    [InlineData("""[1,2,3]""", "The payload must be a JSON object.")]
    [InlineData("""{"UID":"u","guest":"yes"}""", null)]
    public async Task A_function_that_refuses_its_input_answers_200_with_a_function_error(string body, string? message)
    {
        using var response = await _server.Aws.InvokeAsync(_credentials, "Framework-GetDBIDForUser", body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Unhandled", response.Headers.GetValues("X-Amz-Function-Error").Single());
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("InvalidPayload", error.GetProperty("errorType").GetString());
        if (message is not null)
            Assert.Equal(message, error.GetProperty("errorMessage").GetString());
    }

    /// <summary>
    /// Event is accepted with 202 and DryRun answers 204 with no content; a type outside the
    /// protocol is a 400.
    /// </summary>
    [Theory]
    [InlineData("Event", 202)]
    [InlineData("DryRun", 204)]
    [InlineData("Sometimes", 400)]
    public async Task Invocation_types_answer_their_status(string type, int status)
    {
        using var response = await _server.Aws.InvokeAsync(_credentials, "Framework-GetDBIDForUser",
            Payloads.Base(Payloads.NewUid()), beforeSend: r => r.Headers.Add("X-Amz-Invocation-Type", type));

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_payload_over_six_megabytes_is_refused_as_too_large()
    {
        // Leading spaces are legal JSON, so size is the only reason to refuse this body: 6,291,456
        // spaces and two braces, two bytes over the limit.
        var body = new string(' ', 6 * 1024 * 1024) + "{}";
        using var response = await _server.Aws.InvokeAsync(_credentials, "Framework-GetDBIDForUser", body);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("RequestTooLargeException", response.Headers.GetValues("x-amzn-ErrorType").Single());
    }

    [Fact]
    public async Task GameSettings_over_Lambda_answers_the_settings_document()
    {
        var viaLambda = await _server.Aws.InvokeJsonAsync(_credentials, "GameSettings", Payloads.Base(Payloads.NewUid()));
        using var viaHttp = await _server.Http.PostAsync("/live/GameSettings",
            new StringContent(Payloads.Base("x"), Encoding.UTF8, "application/json"));

        // The raw JSON text is compared, so property order and number format must match as well.
        // The two calls send different player ids, so the document may not depend on the player.
        Assert.Equal(JsonDocument.Parse(await viaHttp.Content.ReadAsStringAsync()).RootElement.GetRawText(), viaLambda.GetRawText());
        Assert.True(viaLambda.TryGetProperty("wheelOptions", out _));
    }
}
