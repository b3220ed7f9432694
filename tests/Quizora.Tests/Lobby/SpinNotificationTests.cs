/*
 * Spins the lobby's wheel, then pauses or quits the game, and reads from a recording service which
 * local notifications were asked for. The recorder goes into the host's services while the lobby
 * harness is built; the settings, the ad flag and the clock are static and must be in place before
 * the game is left. The expected fire time is the clock's local time plus the configured number of
 * seconds. Test classes in one collection do not run in parallel, which keeps those statics from
 * being changed by another class of the collection.
 */
using Quizora.Game;
using Quizora.Monetisation;

namespace Quizora.Tests.Lobby;

/// <summary>The "spins have refreshed" notification scheduled when the player leaves after spinning.</summary>
[Collection(LobbyCollection.Name)]
public sealed class SpinNotificationTests
{
    private sealed class RecordingNotifications : ILocalNotificationService
    {
        public List<NotificationChannel> Channels { get; } = [];
        public List<LocalNotification> Scheduled { get; } = [];
        public List<int> Cancelled { get; } = [];

        public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

        public bool IsScheduled(int id) => Scheduled.Exists(n => n.Id == id) && !Cancelled.Contains(id);

        /// <summary>
        /// Leaves the entry in Scheduled, so that list counts each request made, replaced ones too.
        /// </summary>
        public void Cancel(int id) => Cancelled.Add(id);

        public void Schedule(LocalNotification notification) => Scheduled.Add(notification);
    }

    /// <summary>
    /// Has no kind, so ToUniversalTime takes it for local time: the clock gets the UTC form and
    /// fire times are compared in the local one.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 21, 30, 0);

    public static TheoryData<string, bool, bool, bool, int> Pauses => new()
    {
        // case, spun this run, pause caused by an ad, setting on → notifications scheduled
        { "after a spin", true, false, true, 1 },
        { "no spin this run", false, false, true, 0 },
        { "the pause is an ad", true, true, true, 0 },
        { "switched off in the settings", true, false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Leaving_the_game_schedules_the_refresh_only_after_a_spin_and_not_for_an_ad(string _, bool spun, bool ad, bool enabled, int expected)
    {
        var notifications = new RecordingNotifications();
        using var lobby = new LobbyHarness(services: host => host.Services.Set<ILocalNotificationService>(notifications));
        // 43200 s is 12 h, so a pause at 21:30 is to fire at 09:30 the next morning.
        ServerSettings.Settings!.notificationSettings = new NotificationSettings { scheduleSpinRefresh = enabled, secAfterLastSpin = 43200 };
        Tolva.TolvaState.Current.Clock = new Tolva.ManualWallClock(Now.ToUniversalTime());
        if (spun)
        {
            lobby.Spinner.SpinWheel();
            lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);
        }
        AdController.IsGoingToAd = ad;

        // Two leavings with one return between them: a case that notifies once per leaving ends
        // with 1 × 2 = 2 requests.
        lobby.Host.SetPaused(true);
        lobby.Host.SetPaused(false);
        lobby.Host.SetPaused(true);

        Assert.Equal([new NotificationChannel("channel_id", "Default Channel", "Generic notifications", 3)], notifications.Channels);
        Assert.Equal(expected * 2, notifications.Scheduled.Count);
        if (expected == 0)
            return;
        Assert.Equal(new LocalNotification(1, "Your spins have refreshed!", "Tap here to play", Now.AddSeconds(43200), "channel_id"), notifications.Scheduled[^1]);
        // The second pause replaces the first notification rather than adding another.
        Assert.Equal([1], notifications.Cancelled);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    public void Closing_the_game_after_a_spin_is_leaving_it_too_and_a_minimised_game_is_not_counted_twice(bool minimisedFirst, int expected)
    {
        var notifications = new RecordingNotifications();
        using var lobby = new LobbyHarness(services: host => host.Services.Set<ILocalNotificationService>(notifications));
        ServerSettings.Settings!.notificationSettings = new NotificationSettings { scheduleSpinRefresh = true, secAfterLastSpin = 600 };
        Tolva.TolvaState.Current.Clock = new Tolva.ManualWallClock(Now.ToUniversalTime());
        lobby.Spinner.SpinWheel();
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);
        AdController.IsGoingToAd = false;

        if (minimisedFirst)
            lobby.Host.SetPaused(true);
        // After a pause the quit must add nothing, so both rows end with one request, due at 21:30
        // + 600 s = 21:40.
        lobby.Host.Quit();

        Assert.Equal(expected, notifications.Scheduled.Count);
        Assert.Equal(Now.AddSeconds(600), notifications.Scheduled[0].FireTime);
    }
}
