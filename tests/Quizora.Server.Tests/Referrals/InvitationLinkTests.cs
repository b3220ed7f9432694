/*
 * Follows an invitation link over HTTP, from the landing page at /quizora to the /live/attribution
 * ask by which an installed game learns which code brought it. InitializeAsync gives each test a
 * fresh server and one player's code; ViewAsync then plays the browser and AskAsync the game. The
 * two meet only in the clicks the server records, so a test views first, moves the server's clock
 * if time matters, and asks last. A match shows as a deferred_deeplink_url equal to Deferred, no
 * match as an empty JSON object.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quizora.Server.Storage;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Referrals;

public sealed class InvitationLinkTests : IAsyncLifetime
{
    private const string LinuxChrome =
        "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/131.0.0.0 Safari/537.36";
    private const string WindowsEdge =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/131.0.0.0 Safari/537.36 Edg/131.0.0.0";
    /// <summary>
    /// This agent also contains the word "Linux", so a bare search for that word would take the
    /// phone for a desktop; the matching theory below relies on this.
    /// </summary>
    private const string AndroidChrome =
        "Mozilla/5.0 (Linux; Android 14; Pixel 8) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/131.0.0.0 Mobile Safari/537.36";

    private TestServer _server = null!;
    private string _code = "";

    private IServerStore Store => _server.Server.Services.GetStore();

    /// <summary>
    /// The server must be up before a player can join and ask for its code. xUnit builds a new
    /// instance of the class for each test case, so clicks from one case cannot reach another.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _code = await (await ReferralPlayer.JoinAsync(_server)).CodeAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The query is appended as it stands, so callers pass it with its leading "?" and already
    /// percent-encoded, or empty for a link without a code.
    /// </summary>
    private async Task<(HttpStatusCode Status, string ContentType, string Html)> ViewAsync(string query, string userAgent = LinuxChrome)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/quizora" + query);
        request.Headers.TryAddWithoutValidation("User-Agent", userAgent);
        using var response = await _server.Http.SendAsync(request);
        return (response.StatusCode, response.Content.Headers.ContentType?.ToString() ?? "", await response.Content.ReadAsStringAsync());
    }

    /// <summary>Asks as the game does: its own agent names no system, the body names the platform.</summary>
    private async Task<JsonElement> AskAsync(string deviceId, string platform = "linux")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/live/attribution")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { deviceId, platform }), Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("User-Agent", "Quizora");
        using var response = await _server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // The response text serves as the failure message, so a refused ask shows what the server
        // said.
        Assert.True(response.IsSuccessStatusCode, text);
        // The clone does not depend on the parsed document, so callers can read it after this
        // method has returned.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// The code appears twice here, as utm_content and as referrer, while the page's own button
    /// link ends after utm_content. It is computed on each read because _code is only known once
    /// InitializeAsync has run.
    /// </summary>
    private string Deferred => $"quizora://open?utm_source=referral&utm_content={_code}&referrer={_code}";

    [Fact]
    public async Task The_landing_page_of_a_known_code_offers_the_download_and_the_game_link_and_records_the_click()
    {
        // The code is sent in lower case but expected on the page as it was issued, which shows
        // that the lookup ignores case.
        var (status, type, html) = await ViewAsync("?ref=" + _code.ToLowerInvariant());

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("text/html", type);
        Assert.Contains("<title>Quizora: spin, answer, win</title>", html);
        Assert.Contains($"<div class=\"code\" aria-label=\"Invitation code\">{_code}</div>", html);
        Assert.Contains("<a class=\"button gold\" href=\"https://quizora.app/download\">Download Quizora</a>", html);
        // Inside an HTML attribute the "&" of the link has to be written as "&amp;"; the closing
        // quote also pins that no referrer follows.
        Assert.Contains($"<a class=\"button pink\" href=\"quizora://open?utm_source=referral&amp;utm_content={_code}\">Open in Quizora</a>", html);
        Assert.Contains("start with <strong>3 bonus spins</strong>", html);
        Assert.Equal(Deferred, (await AskAsync("device-landing")).GetProperty("deferred_deeplink_url").GetString());
    }

    /// <summary>
    /// The second argument is the code as the page's HTML must spell it: %3Cscript%3E decodes to a
    /// script tag and has to come out as &amp;lt;script&amp;gt;. Q2W3E4 is well formed but belongs
    /// to nobody, and null stands for a link with no code at all.
    /// </summary>
    [Theory]
    [InlineData("?ref=%3Cscript%3Ealert(1)%3C%2Fscript%3E", "&lt;script&gt;alert(1)&lt;/script&gt;")]
    [InlineData("?ref=%22%20onmouseover%3D%22x", "&quot; onmouseover=&quot;x")]
    [InlineData("?ref=Q2W3E4", "Q2W3E4")]
    [InlineData("", null)]
    public async Task The_landing_page_of_an_unknown_or_malformed_code_escapes_it_and_offers_no_game_link(string query, string? shown)
    {
        var (status, _, html) = await ViewAsync(query);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Download Quizora", html);
        Assert.DoesNotContain("quizora://", html);
        Assert.DoesNotContain("Open in Quizora", html);
        Assert.DoesNotContain("<script", html);
        // A raw quote before onmouseover would end the attribute holding the code and start a new
        // one.
        Assert.DoesNotContain("\" onmouseover", html);
        Assert.Contains(shown is null ? "This link carries no invitation code" : $"The invitation code “{shown}” is not one we know", html);
        // Recorded, but never handed to an install.
        Assert.Equal(JsonValueKind.Undefined, (await AskAsync("device-unknown")).TryGetProperty("deferred_deeplink_url", out var link)
            ? link.ValueKind : JsonValueKind.Undefined);
    }

    public enum Source
    {
        ThisNetwork,
        OtherNetwork,
    }

    /// <summary>
    /// The pair of 59 and 61 minutes brackets the 60-minute window. The remaining rows change one
    /// thing at a time: another address, or a browser system that differs from the platform the
    /// game reports. WindowsEdge fails for "linux" but matches "WindowsPlayer".
    /// </summary>
    [Theory]
    [InlineData(LinuxChrome, Source.ThisNetwork, 59, "linux", true)]
    [InlineData(LinuxChrome, Source.ThisNetwork, 61, "linux", false)]
    [InlineData(LinuxChrome, Source.OtherNetwork, 1, "linux", false)]
    [InlineData(WindowsEdge, Source.ThisNetwork, 1, "linux", false)]
    [InlineData(WindowsEdge, Source.ThisNetwork, 1, "WindowsPlayer", true)]
    [InlineData(AndroidChrome, Source.ThisNetwork, 1, "linux", false)]
    public async Task A_click_is_matched_to_an_install_from_its_network_and_system_within_the_window(string agent, Source source,
        int minutesLater, string platform, bool matched)
    {
        // Requests from the test client share one address, so a click from elsewhere is written
        // straight into the store. Its system family is derived from the same agent, which leaves
        // the address as the reason for the mismatch.
        if (source == Source.ThisNetwork)
            await ViewAsync("?ref=" + _code, agent);
        else
            await Store.RecordReferralClickAsync(new ReferralClick(_code, "198.51.100.7", agent,
                Quizora.Server.Referrals.OsFamily.OfUserAgent(agent), _server.Clock.Now));
        // The clock moves between click and ask, so the click is exactly minutesLater old when it
        // is matched.
        _server.Clock.Advance(TimeSpan.FromMinutes(minutesLater));

        var answer = await AskAsync("device-" + Guid.NewGuid().ToString("N"), platform);

        if (matched)
            Assert.Equal(Deferred, answer.GetProperty("deferred_deeplink_url").GetString());
        else
            Assert.Empty(answer.EnumerateObject());
    }

    [Fact]
    public async Task A_click_goes_to_one_device_which_hears_the_same_answer_again()
    {
        await ViewAsync("?ref=" + _code);

        var first = await AskAsync("device-a");
        var second = await AskAsync("device-b");
        // Five hours is well past the window, so device-a's repeated link has to come from its
        // kept answer and not from a new match.
        _server.Clock.Advance(TimeSpan.FromHours(5));
        var again = await AskAsync("device-a");
        // This click is fresh and unclaimed, so device-b would get it if its earlier empty answer
        // had not been kept.
        await ViewAsync("?ref=" + _code);
        var secondAgain = await AskAsync("device-b");

        Assert.Equal(Deferred, first.GetProperty("deferred_deeplink_url").GetString());
        Assert.Empty(second.EnumerateObject());
        Assert.Equal(Deferred, again.GetProperty("deferred_deeplink_url").GetString());
        // A device once told "none" keeps that answer: a later click on its network is someone else's.
        Assert.Empty(secondAgain.EnumerateObject());
    }

    /// <summary>
    /// Covers a missing id, an empty one, one of the wrong JSON type and a body that does not
    /// parse; each gives 400.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"deviceId\":\"\"}")]
    [InlineData("{\"deviceId\":42}")]
    [InlineData("not json")]
    public async Task An_ask_that_names_no_device_is_refused(string body)
    {
        using var response = await _server.Http.PostAsync("/live/attribution", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task The_invitation_routes_are_limited_per_address()
    {
        // This test needs limits of its own, three requests per address in an hour, so it does not
        // use the server from InitializeAsync.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Limits:RateLimiting"] = "true",
            ["Referrals:LinkRequestsPerAddress"] = "3",
            ["Referrals:LinkWindowSeconds"] = "3600",
        });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await server.Http.GetAsync("/quizora?ref=Q2W3E4");
            statuses.Add(response.StatusCode);
        }
        // This is the first ask sent to this server, yet it is refused: both routes draw on the
        // same count, which the page views have used up.
        using var ask = await server.Http.PostAsync("/live/attribution",
            new StringContent("{\"deviceId\":\"d\",\"platform\":\"linux\"}", Encoding.UTF8, "application/json"));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, ask.StatusCode);
        Assert.True(ask.Headers.RetryAfter is not null);
    }
}
