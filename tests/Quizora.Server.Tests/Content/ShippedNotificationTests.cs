using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Notifications;

namespace Quizora.Server.Tests.Content;

public sealed class ShippedNotificationTests
{
    private static ContentStore Load(string dataDirectory = "") =>
        ContentStore.Load(new ServerSettings { DataDirectory = dataDirectory });

    [Fact]
    public void Every_message_a_shipped_notification_opens_is_a_shipped_message()
    {
        var content = Load();
        var shippedMessages = content.ShippedMessages.Select(static m => m.guid).ToHashSet();

        var opened = content.ShippedNotifications.Select(NotificationRules.MessageGuid).OfType<string>().ToList();

        Assert.Equal(["welcome-first-quiz"], opened);
        Assert.All(opened, guid => Assert.Contains(guid, shippedMessages));
    }

    [Fact]
    public void The_event_the_spin_refresh_notice_waits_for_is_one_the_game_records_on_a_spin()
    {
        var content = Load();
        using var settings = System.Text.Json.JsonDocument.Parse(content.GameSettings.Utf8);
        var tracked = settings.RootElement.GetProperty("statsSettings").GetProperty("trackedStats").EnumerateObject()
            .Select(static p => p.Name).ToHashSet();

        var events = content.ShippedNotifications.Single(static n => n.guid == "spins-refreshed").scheduling!.inGameActions!.events!;

        Assert.Equal(["Wheel_Spin"], events);
        Assert.Contains("Wheel_Spin", tracked);
    }

    [Theory]
    [InlineData("""{"notifications":[{"guid":"x","content":{"title":"t","body":"b"},"scheduling":{"fireTimeDelay":-1}}]}""",
        "notification \"x\": scheduling.fireTimeDelay must be 0 to")]
    [InlineData("""{"notifications":[{"guid":"x","content":{"title":"t","body":"b"},"scheduling":{},"Scheduled":true}]}""",
        "is not a valid notification file")]
    public void A_bad_notifications_file_in_the_data_folder_stops_the_content_loading(string json, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("quizora-content-test-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, ContentStore.NotificationFile), json);

            var error = Assert.Throws<ContentException>(() => Load(folder));

            Assert.Contains(reason, error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_notifications_file_in_the_data_folder_replaces_the_shipped_one()
    {
        var folder = Directory.CreateTempSubdirectory("quizora-content-test-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, ContentStore.NotificationFile),
                """{"notifications":[{"guid":"only","content":{"title":"t","body":"b"},"scheduling":{"fireTimeDelay":60}}]}""");

            Assert.Equal(["only"], Load(folder).ShippedNotifications.Select(static n => n.guid));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
