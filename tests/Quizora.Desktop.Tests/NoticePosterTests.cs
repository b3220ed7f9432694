using Quizora.Engine.Storage;
using Tolva.Notifications.Desktop;

namespace Quizora.Desktop.Tests;

/// <summary>
/// What a notice's timer runs while the game is closed, up to the point where a notification service is needed
/// (showing and clicking are played against a real bus and daemon by the player tests).
/// </summary>
public sealed class NoticePosterTests : IDisposable
{
    private static readonly ScheduledNotice Due = new(1, DateTime.UtcNow.AddMinutes(-5), "Your spins have refreshed!", "Tap here to play", "", 3, 0, null);

    private readonly string _folder = Directory.CreateTempSubdirectory("quizora-poster-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, ScheduledNotice, string, bool> Cases => new()
    {
        // case, the kept notice, the line said, whether notice 1 is still kept after
        { "a game runs on the folder", Due, "Quizora is running with this data folder: it posts its own notices.", true },
        { "not due yet", Due with { DueUtc = DateTime.UtcNow.AddHours(1) }, "Notice 1 is not due; nothing was posted.", true },
        { "no such notice", Due with { Id = 2 }, "Notice 1 is not due; nothing was posted.", false },
        { "notices switched off", Due, "Notices are switched off in this game: nothing was posted.", false },
        { "no notification service", Due, "No notification service is reachable: notice 1 stays kept for the game's next start.", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_poster_says_what_it_did_and_never_loses_a_notice_it_could_not_show(string situation, ScheduledNotice kept, string line, bool stillKept)
    {
        new NotificationScheduleStore(_folder).Put(kept);
        using var game = situation == "a game runs on the folder" ? InstanceGuard.TryAcquire(_folder, out _) : null;
        if (situation == "notices switched off")
        {
            using var prefs = new JsonPreferenceStore(Path.Combine(_folder, "prefs.json"));
            prefs.SetInt("AreNotificationsEnabled", 0);
            prefs.Save();
        }
        var output = new StringWriter();
        var options = new DesktopNotificationOptions { GameCommand = ["quizora"], UseTimers = false };

        var exit = await NoticePoster.RunAsync(1, _folder, options, output, busAddress: "unix:path=" + Path.Combine(_folder, "no-bus"));

        Assert.Equal(0, exit);
        Assert.Equal(line, output.ToString().Trim());
        Assert.Equal(stillKept, new NotificationScheduleStore(_folder).Find(1) is not null);
    }
}
