/*
 * Exercises the unsigned HTTP endpoints of a running test server: game settings, geo, time, the
 * configuration objects, health and the answers to unknown routes. xUnit builds a new instance for
 * each test case, so InitializeAsync starts a separate server on its own temporary data directory
 * and DisposeAsync takes both down again. Tests that send a JSON body go through the Post helper;
 * the others use the server's HttpClient directly. The assertions cover status codes and exact
 * error texts, because clients see those as the contract.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Public;

public sealed class PublicEndpointTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// The configuration file has to be in the directory before the server starts on it. Only
    /// version 3.0 gets a file, with isLive false, so the tests can tell a version configured here
    /// from the versions that have none.
    /// </summary>
    public async Task InitializeAsync()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("quizora-server-test-").FullName;
        await File.WriteAllTextAsync(Path.Combine(dataDirectory, "config3.0.json"), """{"isLive":false,"mustUpdate":true}""");
        _server = await TestServer.StartAsync(dataDirectory);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its directory is deleted, because files it still holds open
        // could make the recursive delete fail.
        await _server.DisposeAsync();
        Directory.Delete(_server.DataDirectory, recursive: true);
    }

    [Fact]
    public async Task GameSettings_answers_the_settings_document_for_a_base_payload()
    {
        using var response = await Post("/live/GameSettings", Payloads.Base("u1"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        var settings = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(6, settings.GetProperty("wheelOptions").GetArrayLength());
    }

    /// <summary>
    /// The cases separate two failures. An array such as ["GB"] parses but is no object, while the
    /// cut-off {"UID": and the form text geo=US do not parse. An empty body counts as "not an
    /// object". The message is matched by its start only, which leaves room for parser details
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("/live/GameSettings", "", "The request body must be a JSON object.")]
    [InlineData("/live/GameSettings", "{\"UID\":", "The request body is not valid JSON")]
    [InlineData("/live/geo", "[\"GB\"]", "The request body must be a JSON object.")]
    [InlineData("/live/geo", "geo=US", "The request body is not valid JSON")]
    public async Task Malformed_bodies_get_a_gateway_error_saying_what_is_wrong(string path, string body, string message)
    {
        using var response = await Post(path, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.StartsWith(message, error.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Geo_answers_from_the_connection_never_from_what_the_client_claims()
    {
        // The body claims US and a forwarding header names another address, yet GB is expected, so
        // an answer that echoed the body would fail.
        using var response = await Post("/live/geo", Payloads.Base("u1", geo: "US"),
            r => r.Headers.Add("X-Forwarded-For", "8.8.8.8"));

        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("GB", answer.GetProperty("country").GetString());
    }

    [Fact]
    public async Task Time_answers_the_server_clock_in_epoch_milliseconds()
    {
        // The 123 milliseconds at the end make an answer rounded to whole seconds fail.
        _server.Clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123);

        var answer = JsonDocument.Parse(await _server.Http.GetStringAsync("/live/time")).RootElement;

        Assert.Equal(1_700_000_000_123, answer.GetProperty("time").GetInt64());
    }

    /// <summary>
    /// A null host means path style, with the bucket as the first path segment. Otherwise the
    /// bucket is named in the Host header and the path holds only the object key.
    /// </summary>
    [Theory]
    [InlineData(null, "/quizora-config/config2.4.1.json", true)]
    [InlineData("quizora-config.s3.eu-west-2.amazonaws.com", "/config2.4.1.json", true)]
    [InlineData("quizora-config.s3.amazonaws.com", "/config1.0.json", true)]
    [InlineData(null, "/quizora-config/config3.0.json", false)]
    [InlineData("quizora-config.s3.eu-west-2.amazonaws.com", "/config3.0.json", false)]
    public async Task Configuration_objects_are_served_path_style_and_virtual_host(string? host, string path, bool isLive)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Changes only the header; the connection still goes to the test server's base address.
        if (host is not null)
            request.Headers.Host = host;
        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var config = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(isLive, config.GetProperty("isLive").GetBoolean());
        // The qualifier is read only for live answers, since the document written for 3.0 has no
        // such property and GetProperty would throw.
        if (isLive)
            Assert.Equal("live", config.GetProperty("awsQualifier").GetString());
    }

    /// <summary>
    /// Uri resolves plain dot segments before sending, so the third path leaves as /quizora.db and
    /// is refused as an unknown bucket. The escaped %2F form is not collapsed, stays inside the
    /// known bucket and is refused as a key.
    /// </summary>
    [Theory]
    [InlineData("/other-bucket/config1.0.json", HttpStatusCode.NotFound, "NoSuchBucket")]
    [InlineData("/quizora-config/GameSettings.json", HttpStatusCode.Forbidden, "AccessDenied")]
    [InlineData("/quizora-config/config1.0.json/../../quizora.db", HttpStatusCode.NotFound, "NoSuchBucket")]
    [InlineData("/quizora-config/config..%2F..%2Fquizora.db", HttpStatusCode.Forbidden, "AccessDenied")]
    [InlineData("/quizora-config/", HttpStatusCode.Forbidden, "AccessDenied")]
    public async Task Other_objects_answer_object_store_errors(string path, HttpStatusCode status, string code)
    {
        using var response = await _server.Http.GetAsync(path);

        Assert.Equal(status, response.StatusCode);
        Assert.Contains($"<Code>{code}</Code>", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A known path with the wrong method gets the same answer as a path that does not exist.
    /// </summary>
    [Theory]
    [InlineData("POST", "/live/nothing-here")]
    [InlineData("PUT", "/live/GameSettings")]
    public async Task Unknown_routes_answer_as_the_gateway_does(string method, string path)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent("{}") };
        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("""{"message":"Missing Authentication Token"}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Health_says_ok()
    {
        Assert.Equal("""{"status":"ok"}""", await _server.Http.GetStringAsync("/health"));
    }

    /// <summary>
    /// The edit callback runs last, so it can add or change headers on the finished request. The
    /// caller owns and disposes the response, which is already buffered and so outlives the request
    /// disposed here.
    /// </summary>
    private async Task<HttpResponseMessage> Post(string path, string body, Action<HttpRequestMessage>? edit = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        edit?.Invoke(request);
        return await _server.Http.SendAsync(request);
    }
}
