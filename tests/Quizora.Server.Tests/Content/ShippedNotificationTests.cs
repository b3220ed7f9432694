/*
 * Checks the notifications the content store ships and what a notification file in the data folder
 * does to loading. The shipped list is read with no data folder named; the file tests write into a
 * temporary folder, load from it and delete it in a finally block. A valid file takes the place of
 * the shipped list, while a bad one makes the load throw a ContentException.
 */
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

        // OfType drops the nulls, so notifications that open no message are left out of the
        // comparison.
        var opened = content.ShippedNotifications.Select(NotificationRules.MessageGuid).OfType<string>().ToList();

        // The exact list keeps the check below from passing on nothing, and means that a new
        // notification which opens a message has to be added here.
        Assert.Equal(["welcome-first-quiz"], opened);
        Assert.All(opened, guid => Assert.Contains(guid, shippedMessages));
    }

    [Fact]
    public void No_shipped_notice_takes_the_id_of_the_lobbys_spin_refresh_notice()
    {
        // The lobby posts "Your spins have refreshed!" under id 1 itself; a shipped notice there would replace it.
        Assert.DoesNotContain(Load().ShippedNotifications, static n => n.explicitID == 1);
    }

    /// <summary>
    /// The first case has a delay of -1, below the least allowed 0, and the error must name the
    /// notification and the field. The second, with its extra Scheduled property, is refused as a
    /// file.
    /// </summary>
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

            // Comparing the whole list proves replacement: had the two files been merged, shipped
            // guids would stand beside this one.
            Assert.Equal(["only"], Load(folder).ShippedNotifications.Select(static n => n.guid));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
