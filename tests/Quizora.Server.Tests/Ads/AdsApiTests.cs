/*
 * Runs a real test server and posts signed JSON to its ad endpoints, then compares the answers
 * with what the store holds. Most tests ask for a fill, take its impressionId and send that id on
 * to the impression, click or reward path. Body, Fill and Step build the payloads and Post signs
 * and sends them. Refused steps often still answer HTTP 200, so the tests look at the ok flag, the
 * error code or the stored timestamps as well. Every test starts its own server with its own
 * settings, identity and uid.
 */
using System.Text;
using System.Text.Json;
using Quizora.Server.Ads;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Ads;

/// <summary>The house ad network over real HTTP: consent by country, fills and no-fills, and the steps of an impression.</summary>
public sealed class AdsApiTests
{
    /// <summary>
    /// Opens the base object again to add members: {"a":1} with "b":2 becomes {"a":1,"b":2}.
    /// TrimEnd takes off every closing brace at the end, so the base must not end in a nested
    /// object, and extra must hold at least one member.
    /// </summary>
    private static string Body(string uid, string extra) =>
        Payloads.Base(uid).TrimEnd('}') + "," + extra + "}";

    private static string Fill(string uid, string format, string unit = "a1b2c3d4e5f60718") =>
        Body(uid, $$"""
            "adUnitId":"{{unit}}","format":"{{format}}","placement":"More_Spins"
            """);

    private static string Step(string uid, string impression) => Body(uid, $$"""
        "impressionId":"{{impression}}"
        """);

    /// <summary>
    /// Returns the status instead of throwing on a refusal, so callers can assert it. The answer
    /// must be JSON, or Parse throws; Clone frees the element from the document it was read from.
    /// </summary>
    private static async Task<(int Status, JsonElement Body)> Post(TestServer server, TestCredentials credentials, string path, string body)
    {
        using var response = await server.Aws.SendSignedAsync(HttpMethod.Post, path, Encoding.UTF8.GetBytes(body), credentials,
            new SignOptions { Service = "execute-api" });
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// With no setting the default regions must cover GB, "US,CA" leaves GB out, and "gb" shows
    /// that letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData(null, ConsentDialogStates.Applies)]
    [InlineData("US,CA", ConsentDialogStates.DoesNotApply)]
    [InlineData("gb", ConsentDialogStates.Applies)]
    public async Task The_consent_question_applies_by_the_connections_country_whatever_the_body_claims(string? regions, int expected)
    {
        // Loopback answers the geo table's local country, GB.
        var settings = new Dictionary<string, string?>();
        // The key is left out altogether for null, so that row tests the server's default and not
        // an empty list.
        if (regions is not null)
            settings["Ads:ConsentRegions"] = regions;
        await using var server = await TestServer.StartAsync(settings: settings);
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        // The body claims US while the connection counts as GB. In the "US,CA" row a server that
        // believed the body would answer Applies, and the test would fail.
        var (status, body) = await Post(server, credentials, AdsApi.InitPath, Payloads.Base(uid, geo: "US"));

        Assert.Equal(200, status);
        Assert.Equal(expected, body.GetProperty("consentDialogState").GetInt32());
        Assert.Equal("GB", body.GetProperty("country").GetString());
    }

    [Fact]
    public async Task A_rewarded_fill_is_shown_clicked_and_rewarded_once_each_and_the_store_keeps_every_step()
    {
        // A single creative makes the draw certain, and the other values differ per setting so
        // each can be recognised in the fill.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Ads:RewardedSeconds"] = "4", ["Ads:RewardedRevenue"] = "0.02", ["Ads:Creatives"] = "quiz_tip",
        });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        var (fillStatus, fill) = await Post(server, credentials, AdsApi.FillPath, Fill(uid, AdFormats.Rewarded));
        var id = fill.GetProperty("impressionId").GetString()!;
        // The order of these six calls is the test: a reward before the ad was shown must fail,
        // then each step works, and a repeated impression or reward is turned down.
        var early = await Post(server, credentials, AdsApi.RewardPath, Step(uid, id));
        var shown = await Post(server, credentials, AdsApi.ImpressionPath, Step(uid, id));
        var shownAgain = await Post(server, credentials, AdsApi.ImpressionPath, Step(uid, id));
        var click = await Post(server, credentials, AdsApi.ClickPath, Step(uid, id));
        var reward = await Post(server, credentials, AdsApi.RewardPath, Step(uid, id));
        var rewardAgain = await Post(server, credentials, AdsApi.RewardPath, Step(uid, id));

        Assert.Equal(200, fillStatus);
        Assert.True(fill.GetProperty("filled").GetBoolean());
        Assert.Equal("quiz_tip", fill.GetProperty("creative").GetString());
        Assert.Equal("Quizora House", fill.GetProperty("networkName").GetString());
        Assert.Equal(0.02, fill.GetProperty("revenue").GetDouble());
        Assert.Equal(4, fill.GetProperty("durationSeconds").GetInt32());
        Assert.All(new[] { early, shown, shownAgain, click, reward, rewardAgain }, answer => Assert.Equal(200, answer.Status));
        // In call order: early reward no, shown yes, shown again no, click yes, reward yes, reward
        // again no. The HTTP status is 200 for all six, so only this flag tells them apart.
        Assert.Equal([false, true, false, true, true, false],
            new[] { early, shown, shownAgain, click, reward, rewardAgain }.Select(a => a.Body.GetProperty("ok").GetBoolean()));
        Assert.Equal(-4205, rewardAgain.Body.GetProperty("errorCode").GetInt32());
        // Reads up to 10 rows but expects one, which shows that the steps update the fill's row
        // instead of adding their own.
        var stored = Assert.Single(await server.Server.Services.GetStore().ReadAdImpressionsAsync(uid, 10));
        Assert.Equal((id, AdFormats.Rewarded, "More_Spins"), (stored.Id, stored.Format, stored.Placement));
        Assert.NotNull(stored.ShownAt);
        Assert.NotNull(stored.ClickedAt);
        Assert.NotNull(stored.RewardedAt);
    }

    [Theory]
    [InlineData(AdFormats.Interstitial)]
    [InlineData(AdFormats.Banner)]
    public async Task Only_a_rewarded_video_can_be_rewarded(string format)
    {
        await using var server = await TestServer.StartAsync();
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        var (_, fill) = await Post(server, credentials, AdsApi.FillPath, Fill(uid, format));
        var id = fill.GetProperty("impressionId").GetString()!;
        // The ad is shown first, so the refusal below cannot be put down to a reward that came too
        // early.
        Assert.Equal(200, (await Post(server, credentials, AdsApi.ImpressionPath, Step(uid, id))).Status);

        var (status, body) = await Post(server, credentials, AdsApi.RewardPath, Step(uid, id));

        Assert.Equal((200, false), (status, body.GetProperty("ok").GetBoolean()));
        // The answer alone is not enough: the store must not have recorded a reward either.
        Assert.Null(Assert.Single(await server.Server.Services.GetStore().ReadAdImpressionsAsync(uid, 10)).RewardedAt);
    }

    /// <summary>
    /// With spins left, more_spins is dropped, and if nothing else is configured there is no fill.
    /// At zero spins it is the only one drawn, but without it in the list the others are used. With
    /// no hint it may still be drawn.
    /// </summary>
    public static TheoryData<string?, string, string[]> CreativeHints => new()
    {
        // (spinsLeft hint as JSON, Ads:Creatives, what every fill must draw)
        { "3", "more_spins,quiz_tip,cash_out,invite,shuffle", ["quiz_tip", "cash_out", "invite", "shuffle"] },
        { "0", "more_spins,quiz_tip,cash_out,invite,shuffle", ["more_spins"] },
        { "1", "more_spins", ["no fill"] },
        { "0", "quiz_tip,invite", ["quiz_tip", "invite"] },
        { null, "more_spins", ["more_spins"] },
    };

    /// <summary>The game tells how many spins the player has left; a player with spins is never offered more.</summary>
    [Theory]
    [MemberData(nameof(CreativeHints))]
    public async Task The_creative_fits_the_spins_the_player_has_left(string? spinsLeft, string creatives, string[] allowed)
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Ads:Creatives"] = creatives });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        // Carries its own leading comma, so a null hint leaves the JSON valid with the member
        // missing.
        var hint = spinsLeft is null ? "" : ",\"spinsLeft\":" + spinsLeft;
        var drawn = new List<string?>();
        // Several creatives may be allowed, so one draw proves little; 30 draws make a wrong one
        // likely to show up.
        for (var i = 0; i < 30; i++)
        {
            var (status, body) = await Post(server, credentials, AdsApi.FillPath, Body(uid, $$"""
                "adUnitId":"a1b2c3d4e5f60718","format":"banner"{{hint}}
                """));
            Assert.Equal(200, status);
            // "no fill" is this test's own marker, matched against the same words in
            // CreativeHints.
            drawn.Add(body.GetProperty("filled").GetBoolean() ? body.GetProperty("creative").GetString() : "no fill");
        }

        // Checks that nothing outside the allowed list was drawn, not that each allowed creative
        // turned up.
        Assert.All(drawn, d => Assert.Contains(d, allowed));
    }

    [Fact]
    public async Task At_fill_rate_zero_every_request_answers_the_configured_no_fill_code_and_nothing_is_stored()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Ads:FillRate"] = "0", ["Ads:NoFillErrorCode"] = "-5001",
        });
        var credentials = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();

        var (status, body) = await Post(server, credentials, AdsApi.FillPath, Fill(uid, AdFormats.Interstitial));

        Assert.Equal(200, status);
        Assert.False(body.GetProperty("filled").GetBoolean());
        Assert.Equal(-5001, body.GetProperty("errorCode").GetInt32());
        // A request without a fill must leave no impression behind.
        Assert.Empty(await server.Server.Services.GetStore().ReadAdImpressionsAsync(uid, 10));
    }

    [Theory]
    [InlineData("another player's impression", 200)]
    [InlineData("another identity", 403)]
    [InlineData("unknown format", 400)]
    [InlineData("unsigned", 403)]
    public async Task Refuses_what_is_not_the_players_own_or_not_understood(string fault, int expected)
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.Aws.NewIdentityAsync();
        var uid = Payloads.NewUid();
        var (_, fill) = await Post(server, owner, AdsApi.FillPath, Fill(uid, AdFormats.Rewarded));
        var id = fill.GetProperty("impressionId").GetString()!;

        int status;
        // The labels must match the InlineData texts exactly, since anything unknown falls through
        // to the unsigned case. A new identity sending the owner's uid gets 403, and an unknown
        // format gets 400.
        switch (fault)
        {
            case "another player's impression":
                // This caller is valid in itself, with its own identity and uid, and only the
                // impression id belongs to someone else. The answer is therefore 200, and the
                // stored row below shows that nothing happened.
                var other = await server.Aws.NewIdentityAsync();
                (status, _) = await Post(server, other, AdsApi.ImpressionPath, Step(Payloads.NewUid(), id));
                break;
            case "another identity":
                (status, _) = await Post(server, await server.Aws.NewIdentityAsync(), AdsApi.ImpressionPath, Step(uid, id));
                break;
            case "unknown format":
                (status, _) = await Post(server, owner, AdsApi.FillPath, Fill(uid, "popup"));
                break;
            default:
                // Goes through the plain HTTP client, so the request carries no signature.
                using (var response = await server.Http.PostAsync(AdsApi.ImpressionPath, new StringContent(Step(uid, id))))
                    status = (int)response.StatusCode;
                break;
        }

        Assert.Equal(expected, status);
        // Holds for all four cases: the owner's impression is still not shown, and being the only
        // row it also proves that the unknown format stored nothing.
        Assert.Null(Assert.Single(await server.Server.Services.GetStore().ReadAdImpressionsAsync(uid, 10)).ShownAt);
    }
}
