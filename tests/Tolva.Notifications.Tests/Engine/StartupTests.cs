/*
 * Covers the engine's own start-up from a JSON configuration and its handling of the notification
 * that opened the game. A test prepares Layer, calls Init or NotifcationScheduler.OnPause, then
 * reads Layer, MessageGuids and the text gathered in LocalNotification._debugLogs. Order matters:
 * intent data has to be in place before the call that looks it up, and a look-up made before Init
 * is stashed until the loader exists.
 */
using Quizora.Engine.Diagnostics;

namespace Tolva.Notifications.Tests.Engine;

public sealed class StartupTests : NotificationTest
{
    private static readonly List<NotificationChannel> Channels =
    [
        new() { Id = "default", Name = "General", ImportanceLevel = NotificationChannel.Importance.Default },
        new() { Id = "Intent", Name = "Messages", ImportanceLevel = NotificationChannel.Importance.High },
    ];

    [Fact]
    public void Start_up_creates_the_channels_logs_its_steps_and_clears_explicit_ids_asked_for()
    {
        // Only "a" has both an explicit id and the clear flag, so only 3 is removed. "b" has an id
        // but no flag, and "c" has the flag but no id.
        Init("""
            { "InitTime": 1773480000, "notifications": [
              { "guid": "a", "explicitID": 3, "ClearScheduledOnLoad": true },
              { "guid": "b", "explicitID": 4 },
              { "guid": "c", "ClearScheduledOnLoad": true } ] }
            """, Channels);

        Assert.Equal(["default", "Intent"], Layer.Channels.Select(channel => channel.Id));
        Assert.Equal([3], Layer.Removed);
        // Each step adds a newline and its text, so this prefix fixes the order of the steps while
        // allowing more text after it. 1773480000 seconds is 09:20:00 UTC on 14 March 2026.
        Assert.StartsWith("\ninit time: 2026-03-14 09:20:00\nloader set\ncreate notifications\nchecking for last notification\nChecking for intent data: guid\nchecking loader",
            LocalNotification._debugLogs, StringComparison.Ordinal);
        Assert.Contains((EngineLogLevel.Info, "loader set"), Lines);
    }

    /// <summary>
    /// A message opens only for an object with a guid; an object without one, the JSON text null
    /// and no data at all are passed over without an error.
    /// </summary>
    [Theory]
    [InlineData("""{"guid":"m-1"}""", new[] { "m-1" })]
    [InlineData("""{"tab":"shop"}""", new string[0])]
    [InlineData("null", new string[0])]
    [InlineData(null, new string[0])]
    public void The_message_named_by_the_opening_notification_is_handed_to_the_message_engine(string? openingIntent, string[] expected)
    {
        Layer.OpeningIntentData = openingIntent;

        Init("""{ "notifications": [] }""");

        Assert.Equal(expected, MessageGuids);
    }

    [Fact]
    public void A_lookup_made_before_start_up_runs_once_the_engine_starts_and_the_message_opens_once()
    {
        Layer.OpeningIntentData = """{"guid":"m-7"}""";

        // Two early look-ups, plus the check that Init makes itself, must still hand over "m-7"
        // only once.
        NotifcationScheduler.OnPause(false);
        NotifcationScheduler.OnPause(false);
        Assert.Empty(MessageGuids);
        Assert.Contains("\nloader not ready, stashing call", LocalNotification._debugLogs, StringComparison.Ordinal);

        Init("""{ "notifications": [] }""");

        Assert.Equal(["m-7"], MessageGuids);
        Assert.Contains("\ncalling stashed actions", LocalNotification._debugLogs, StringComparison.Ordinal);
    }

    [Fact]
    public void Returning_to_the_game_looks_at_the_opening_notification_and_clears_the_tray()
    {
        Init("""{ "notifications": [] }""");
        // Set after Init, so start-up found nothing and the message can only come from the OnPause
        // call below.
        Layer.OpeningIntentData = """{"guid":"m-2"}""";

        NotifcationScheduler.OnPause(false);

        Assert.Equal(["m-2"], MessageGuids);
        // The count covers Init as well, so it also shows that start-up leaves the delivered
        // notifications alone.
        Assert.Equal(1, Layer.RemoveAllDeliveredCount);
    }

    [Fact]
    public void Notifications_delivered_in_game_reach_only_the_message_listeners_of_start_up()
    {
        Init("""{ "notifications": [] }""");
        var late = new List<string>();
        // Delegates are immutable, so += makes a new list and leaves the one the engine took at
        // Init unchanged. A listener that wants in-game messages must therefore subscribe before
        // start-up.
        TolvaCommon.OnMessageData += late.Add;

        Layer.OnIntentDataReceived!("m-3");

        Assert.Equal(["m-3"], MessageGuids);
        Assert.Empty(late);
    }
}
