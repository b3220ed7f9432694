/*
 * Calls the Framework-Notifications function on a running test server and checks its JSON answer:
 * the shape, the two notices a new player gets, which notices are left out for a player, and the
 * refusal of a call without a player. xUnit creates a new instance of the class for each test, so
 * InitializeAsync gives each test its own server and no claim or stored notice carries over.
 * ListAsync asks as a player who has never called before, while GuidsFor asks as a MessageClient
 * whose claims and messages the test has set up.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quizora.Server.Content;
using Quizora.Server.Tests.Messages;
using Quizora.Server.Tests.Support;

namespace Quizora.Server.Tests.Notifications;

public sealed class NotificationListTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<JsonElement> ListAsync()
    {
        // A new identity and a new uid on each call, so the answer is the one for a player with no
        // claims and no messages of their own.
        var credentials = await _server.Aws.NewIdentityAsync();
        return await _server.Aws.InvokeJsonAsync(credentials, "Framework-Notifications", Payloads.Base(Payloads.NewUid()));
    }

    /// <summary>
    /// EnumerateObject yields properties in document order, so comparing the result with a list
    /// pins the order of the keys as well as their names.
    /// </summary>
    private static string[] Keys(JsonElement element) => element.EnumerateObject().Select(static p => p.Name).ToArray();

    /// <summary>
    /// Single throws when the guid is missing or listed twice, so picking a notice also checks that
    /// it appears exactly once.
    /// </summary>
    private static JsonElement Named(JsonElement answer, string guid) =>
        answer.GetProperty("notifications").EnumerateArray().Single(n => n.GetProperty("guid").GetString() == guid);

    [Fact]
    public async Task The_answer_is_the_notification_list_with_the_keys_the_game_reads()
    {
        // Part of a second past a whole one: the base time is whole Unix seconds, not milliseconds.
        var seconds = _server.Clock.Now.ToUnixTimeSeconds();
        // With 700 ms on the clock, rounding to the nearest second would answer seconds + 1, and
        // an unrounded value would make GetInt64 throw on the fraction. Only cutting the fraction
        // off passes.
        _server.Clock.Now = DateTimeOffset.FromUnixTimeSeconds(seconds).AddMilliseconds(700);

        var answer = await ListAsync();

        Assert.Equal(["notifications", "InitTime"], Keys(answer));
        Assert.Equal(seconds, answer.GetProperty("InitTime").GetInt64());
        var notifications = answer.GetProperty("notifications").EnumerateArray().ToArray();
        // The order of the list is part of what is compared, so swapping the two notices fails
        // here.
        Assert.Equal(["come-back-reminder", "welcome-gift-waiting"], notifications.Select(static n => n.GetProperty("guid").GetString()));
        foreach (var notification in notifications)
        {
            // What the game fills in itself (the scheduled copy's id, whether it was scheduled) is never sent.
            Assert.Equal(["ShowOnAndroid", "ShowOnIOS", "guid", "content", "scheduling", "explicitID", "ClearScheduledOnLoad"],
                Keys(notification));
            Assert.True(notification.GetProperty("ShowOnAndroid").GetBoolean());
            Assert.Equal(
                ["title", "formatTitleWithName", "body", "formatBodyWithName", "subtitle", "formatSubtitleWithName", "color", "smallIcon",
                    "largeIcon", "data"], Keys(notification.GetProperty("content")));
            Assert.Equal(["channelId", "fireTimeType", "fireTimeDelay", "fireTimeDateTime", "repeatTime", "scheduleType", "inGameActions"],
                Keys(notification.GetProperty("scheduling")));
            // The schedule type has to travel as a number; an enum serialized by its name would
            // arrive as a string and fail.
            Assert.Equal(JsonValueKind.Number, notification.GetProperty("scheduling").GetProperty("scheduleType").ValueKind);
        }
    }

    [Fact]
    public async Task The_reminder_is_posted_when_the_player_leaves_and_shows_three_days_later()
    {
        // The spins-refreshed notice is the lobby's own (from the game settings); the list must not post it twice.
        var list = await ListAsync();
        Assert.DoesNotContain(list.GetProperty("notifications").EnumerateArray(),
            static n => n.GetProperty("content").GetProperty("title").GetString() == "Your spins have refreshed!");

        var reminder = Named(list, "come-back-reminder");

        Assert.Equal("Your wheel is waiting", reminder.GetProperty("content").GetProperty("title").GetString());
        Assert.Equal("Come back for today's free spins and a quick quiz.", reminder.GetProperty("content").GetProperty("body").GetString());
        var scheduling = reminder.GetProperty("scheduling");
        // The delay is in seconds: 3 days × 24 × 3,600 = 259,200.
        Assert.Equal((0, 259200, 0), (scheduling.GetProperty("fireTimeType").GetInt32(),
            scheduling.GetProperty("fireTimeDelay").GetInt32(), scheduling.GetProperty("scheduleType").GetInt32()));
        // Its own id, so each leaving replaces the last one instead of stacking, and never the lobby's id 1.
        Assert.Equal(3, reminder.GetProperty("explicitID").GetInt32());
    }

    [Fact]
    public async Task The_waiting_gift_notice_opens_a_message_the_server_holds()
    {
        var waiting = Named(await ListAsync(), "welcome-gift-waiting");

        var data = waiting.GetProperty("content").GetProperty("data").EnumerateArray()
            .Select(static d => (d.GetProperty("key").GetString(), d.GetProperty("value").GetString())).ToArray();
        // The whole array is compared, so a second pair fails as surely as a wrong value. The guid
        // here names the message to open and differs from the notice's own guid,
        // welcome-gift-waiting.
        Assert.Equal([("guid", "welcome-first-quiz")], data);
        // Looks the same guid up in the store, so renaming the message without the notice, or the
        // other way round, is caught.
        Assert.NotNull(await _server.Server.Services.GetStore().FindMessageAsync("welcome-first-quiz"));
        Assert.Equal("A gift is waiting for you", waiting.GetProperty("content").GetProperty("title").GetString());
    }

    /// <summary>
    /// Sends the player's own credentials and body, because the list depends on who asks: the same
    /// server state can give two players different guids.
    /// </summary>
    private static async Task<string?[]> GuidsFor(MessageClient player)
    {
        var answer = await player.Server.Aws.InvokeJsonAsync(player.Credentials, "Framework-Notifications", player.Body());
        return answer.GetProperty("notifications").EnumerateArray().Select(static n => n.GetProperty("guid").GetString()).ToArray();
    }

    [Fact]
    public async Task A_notice_is_left_out_for_a_player_who_cannot_be_shown_the_message_it_opens()
    {
        var claimed = await MessageClient.StartAsync(_server);
        var other = await MessageClient.StartAsync(_server);
        // Claiming uses the welcome message up for this player only; the other player leaves it
        // unclaimed, which gives the test its contrast.
        Assert.False((await claimed.ClaimAsync("welcome-first-quiz")).FunctionError);
        // The audience holds just the claiming player's uid. With three dollar signs on the raw
        // string, only triple braces interpolate, so the JSON's own braces stay literal.
        await claimed.AddAsync($$$"""{"guid":"vip-offer","info":{"clickAction":{"type":"externalLink","URL":"https://example.com"},"imageURL":"welcome"},"audience":{"players":["{{{claimed.Uid}}}"]}}""");
        // The notice names no audience itself. Who receives it follows from vip-offer, the message
        // its data points to, so it has to be withheld from the other player.
        await claimed.Store.AddNotificationsAsync([Quizora.Server.Notifications.NotificationCatalog.ToStored(
            Quizora.Server.Notifications.NotificationRules.Parse("""{"guid":"vip-notice","content":{"title":"t","body":"b","data":[{"key":"guid","value":"vip-offer"}]},"scheduling":{}}"""u8).Single(),
            Quizora.Server.Storage.MessageSources.Operator, _server.Clock.Now)]);

        // The claimed gift's notice is gone and the notice for the message addressed to this
        // player is there. The reminder stays in both lists.
        Assert.Equal(["come-back-reminder", "vip-notice"], await GuidsFor(claimed));
        Assert.Equal(["come-back-reminder", "welcome-gift-waiting"], await GuidsFor(other));

        // Removing the message must drop its notice even for a player who never claimed it;
        // otherwise the notice would open nothing.
        Assert.True(await _server.Server.Services.GetStore().RemoveMessageAsync("welcome-first-quiz"));

        Assert.Equal(["come-back-reminder"], await GuidsFor(other));
    }

    [Fact]
    public async Task A_call_without_a_player_is_refused()
    {
        var credentials = await _server.Aws.NewIdentityAsync();

        // The credentials are valid and the body is an empty object, so the missing UID is the
        // only ground for refusal. The raw response is kept because the error is signalled in a
        // header.
        using var response = await _server.Aws.InvokeAsync(credentials, "Framework-Notifications", "{}");

        Assert.True(response.Headers.Contains("X-Amz-Function-Error"));
        Assert.Contains("UID is required", await response.Content.ReadAsStringAsync());
    }
}
