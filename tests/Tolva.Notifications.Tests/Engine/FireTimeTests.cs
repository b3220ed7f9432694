/*
 * Builds platform notifications straight from a configuration, without starting the engine or
 * going through the layer, and checks the fire-time and text rules on the result. The base class
 * supplies the manual clock, which stands still at Start.
 */
namespace Tolva.Notifications.Tests.Engine;

public sealed class FireTimeTests : NotificationTest
{
    [Theory]
    [InlineData(1, -60, false)]
    [InlineData(1, 60, true)]
    [InlineData(2, -60, false)]
    [InlineData(2, 60, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(-1, 3600, false)]
    public void Only_a_fire_time_still_ahead_is_posted(int fireTimeType, int secondsFromNow, bool ahead)
    {
        // The offset fills both the delay and the absolute instant, so the type alone decides
        // which is read. Type -1 is not ahead even with 3600 seconds, and an offset of 0 shows
        // that "ahead" means strictly later.
        var instant = new DateTimeOffset(Start.AddSeconds(secondsFromNow)).ToUnixTimeMilliseconds();
        var config = new NotificationConfig
        {
            scheduling = new NotificationSchedule { fireTimeType = fireTimeType, fireTimeDelay = secondsFromNow, fireTimeDateTime = instant },
        };

        var notification = PlatformNotification.FromConfig(config, null, null);

        Assert.Equal(ahead, notification.IsAhead(Clock));
    }

    [Theory]
    [InlineData("Hi {0}!", true, "Hi !")]
    [InlineData("Hi {0}!", false, "Hi {0}!")]
    [InlineData("Stray { brace", true, "Stray { brace")]
    public void Texts_take_the_players_name_only_when_asked(string title, bool format, string expected)
    {
        // No player name is set here, so {0} becomes empty text.
        var config = new NotificationConfig
        {
            content = new NotificationContent { title = title, formatTitleWithName = format, body = title, formatBodyWithName = format },
            scheduling = new NotificationSchedule(),
        };

        var notification = PlatformNotification.FromConfig(config, null, null);

        Assert.Equal((expected, expected), (notification.Title, notification.Text));
    }
}
