/*
 * Fixes how configuration JSON becomes the notification model: defaults for absent keys, matching
 * without regard to case, run-time fields that input cannot set, and values derived while reading.
 * Read parses a whole reply, while smaller pieces go straight through TolvaJson. Tests about time
 * move Clock between steps, so a value taken once can be told from one worked out again.
 */
using Tolva.Notifications.Tests.Engine;

namespace Tolva.Notifications.Tests.Model;

public sealed class ConfigurationJsonTests : NotificationTest
{
    [Fact]
    public void A_bare_configuration_keeps_every_default()
    {
        var config = Read("""{ "notifications": [ { "scheduling": {} } ] }""").notifications!.Single();

        // An absent id reads as -1 and not as an int's usual 0, so the default has to come from
        // the model.
        Assert.Equal(-1, config.explicitID);
        Assert.True(config.ShowOnAndroid);
        Assert.True(config.ShowOnIOS);
        Assert.False(config.ClearScheduledOnLoad);
        Assert.Null(config.guid);
        Assert.Equal("default", config.scheduling!.channelId);
        // fireTimeType is held as a plain int while scheduleType is an enum, hence the cast here
        // only.
        Assert.Equal((int)NotificationSchedule.TimeDelay.Delay, config.scheduling.fireTimeType);
        Assert.Equal(NotificationSchedule.ScheduleType.OnClose, config.scheduling.scheduleType);
        Assert.Null(config.scheduling.inGameActions);
    }

    /// <summary>
    /// Both rows describe the same configuration and differ only in the case of their keys. Values
    /// keep theirs, and the number 1 becomes OnEvent.
    /// </summary>
    [Theory]
    [InlineData("""{ "GUID": "a", "ExplicitId": 7, "showonandroid": false, "Scheduling": { "ChannelID": "HighPriority", "SCHEDULETYPE": 1, "RepeatTime": 60 } }""")]
    [InlineData("""{ "guid": "a", "explicitID": 7, "ShowOnAndroid": false, "scheduling": { "channelId": "HighPriority", "scheduleType": 1, "repeatTime": 60 } }""")]
    public void Keys_match_without_regard_to_case(string configJson)
    {
        var config = Read("""{ "notifications": [ """ + configJson + " ] }").notifications!.Single();

        Assert.Equal("a", config.guid);
        Assert.Equal(7, config.explicitID);
        Assert.False(config.ShowOnAndroid);
        Assert.Equal("HighPriority", config.scheduling!.channelId);
        Assert.Equal(NotificationSchedule.ScheduleType.OnEvent, config.scheduling.scheduleType);
        Assert.Equal(60, config.scheduling.repeatTime);
    }

    [Fact]
    public void Run_time_fields_are_never_read()
    {
        // The JSON claims that everything is already scheduled, met and completed. If those fields
        // were read, a notification could count as done before the player did anything.
        var config = Read("""
            { "notifications": [ { "Scheduled": true, "scheduling": { "inGameActions": {
                "events": ["Quiz_Finished"], "stats": [ { "stat": "totalSats", "value": 10, "ConditionMet": true } ],
                "Completed": true, "CompleteTime": 55, "EventsBeingTracked": [ { "key": "Quiz_Finished", "eventFired": true } ] } } } ] }
            """).notifications!.Single();
        var actions = config.scheduling!.inGameActions!;

        Assert.False(config.Scheduled);
        Assert.False(actions.Completed);
        Assert.Equal(0, actions.CompleteTime);
        Assert.Null(actions.EventsBeingTracked);
        Assert.False(actions.stats!.Single().ConditionMet);
        // stat and value sit beside the ignored ConditionMet, so these checks show that the entry
        // was read and just that one field skipped.
        Assert.Equal("totalSats", actions.stats!.Single().stat);
        Assert.Equal(10f, actions.stats!.Single().value);
    }

    [Fact]
    public void A_reply_without_init_time_takes_the_moment_it_was_read()
    {
        // Moves away from Start, so the default has to be the time of reading and not the time the
        // test began. A value in the reply takes precedence, as 1234 shows.
        Clock.Advance(TimeSpan.FromMinutes(3));

        Assert.Equal(new DateTimeOffset(Start.AddMinutes(3)).ToUnixTimeSeconds(), Read("""{ "notifications": [] }""").InitTime);
        Assert.Equal(1234, Read("""{ "initTime": 1234 }""").InitTime);
    }

    /// <summary>
    /// Missing and empty data both give no intent data. Otherwise each pair becomes one string
    /// property, in list order, whatever the case of the outer keys.
    /// </summary>
    [Theory]
    [InlineData("""{ "title": "t" }""", "null")]
    [InlineData("""{ "data": [] }""", "null")]
    [InlineData("""{ "data": [ { "key": "guid", "value": "m-1" } ] }""", """{"guid":"m-1"}""")]
    [InlineData("""{ "DATA": [ { "Key": "guid", "Value": "m-1" }, { "key": "tab", "value": "shop" } ] }""", """{"guid":"m-1","tab":"shop"}""")]
    public void Intent_data_is_absent_for_no_pairs_and_an_object_of_strings_otherwise(string contentJson, string expected)
    {
        var content = TolvaJson.Deserialize<NotificationContent>(contentJson, caseInsensitive: true)!;
        var config = new NotificationConfig { content = content, scheduling = new NotificationSchedule() };

        // "null" in the expected column is text. The content's own IntentData is a null reference
        // in those rows, while the platform notification carries the four-letter JSON literal,
        // which start-up accepts as no message.
        Assert.Equal(expected == "null", content.IntentData is null);
        Assert.Equal(expected, PlatformNotification.FromConfig(config, null, null).IntentData);
    }

    [Fact]
    public void The_local_asset_keeps_the_android_entries_from_its_first_use()
    {
        var asset = TolvaJson.Deserialize<SO_LocalNotifications>("""
            { "notifications": [ { "guid": "a" }, { "guid": "b", "showOnAndroid": false }, { "guid": "c" } ],
              "notificationChannels": [ { "id": "HighPriority", "name": "Big news", "description": "d", "importanceLevel": 4 } ] }
            """, caseInsensitive: true)!;

        var first = asset.AndroidNotifications;
        // The asset builds its filtered list on first use and keeps it. An hour later the same
        // object comes back and InitTime still equals Start, so time is counted from the first
        // use.
        Clock.Advance(TimeSpan.FromHours(1));

        // "b" is dropped because it is off for Android, and the others keep their order.
        Assert.Equal(["a", "c"], first.notifications!.Select(config => config.guid));
        Assert.Same(first, asset.AndroidNotifications);
        Assert.Equal(new DateTimeOffset(Start).ToUnixTimeSeconds(), asset.AndroidNotifications.InitTime);
        var channel = asset.NotificationChannels!.Single();
        Assert.Equal(("HighPriority", "Big news", NotificationChannel.Importance.High), (channel.Id, channel.Name, channel.ImportanceLevel));
    }
}
