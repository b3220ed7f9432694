using Microsoft.Extensions.DependencyInjection;
using Quizora.Game;
using Quizora.Server.Storage;
using Quizora.Testing.Game;
using Quizora.Tests.Startup;
using Tolva;

namespace Quizora.Tests.Game;

/// <summary>The stats package in the running game, against the embedded backend.</summary>
[Collection(StartupCollection.Name)]
public sealed class LifetimeStatsTests : IDisposable
{
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-stats-game-").FullName;

    public void Dispose() => Directory.Delete(_gameData, recursive: true);

    [Fact]
    public void A_spin_raises_the_stats_and_a_player_on_a_new_device_gets_the_servers_count_of_it()
    {
        using var game = GameUnderTest.Start(new GameUnderTestOptions { ReturningPlayer = true, DataDirectory = _gameData });
        var rises = new List<(string Key, float Old, float New)>();
        TolvaCommon.OnStatValueIncreased += (key, old, now) => rises.Add((key, old, now));
        var events = RecordedEvents();

        game.RunUntilLobby();
        game.Headless.RunUntil(() => TolvaCommon.GotStats && events.Contains("Loading_Completed"), maxSeconds: 20);

        Assert.Equal("Session_", TolvaCommon.GetStatsSessionPrefix());
        // The completed start is one session, counted whether it came before or after the server's answer.
        Assert.Equal(1f, TolvaCommon.GetCurrentStatValue("Total_Sessions"));
        Assert.Equal(0f, TolvaCommon.GetCurrentStatValue("Total_Spins"));

        game.Host.Scenes.FindFirst<Spinner>()!.SpinWheel();
        game.Headless.RunUntil(() => rises.Exists(r => r.Key == "Total_Spins"), maxSeconds: 20);

        Assert.Equal([("Session_Spins", 0f, 1f), ("Total_Spins", 0f, 1f)], rises.Where(r => r.Key.EndsWith("_Spins", StringComparison.Ordinal)));
        Assert.Equal(
            new Dictionary<string, float> { ["Total_Sessions"] = 1f, ["Total_Spins"] = 1f },
            TolvaJson.Deserialize<Dictionary<string, float>>(Prefs.GetString("PlayerStats")));

        // The spin reaches the server with the next batch of events, sent once the batch interval has passed.
        TolvaState.Current.Clock = new ManualWallClock(DateTime.UtcNow.AddSeconds(61));
        var player = Account.UID;
        var store = game.Server!.Services.GetRequiredService<IServerStore>();
        game.Headless.RunUntil(
            () => store.ReadEventsAsync(player, 100).GetAwaiter().GetResult().Any(e => e.EventDescription == "Wheel_Spin"), maxSeconds: 20);

        // The same player without the saved stats, as on a new device: the spin can only come from the server.
        game.Restart(() => Prefs.DeleteKey("PlayerStats"));
        events = RecordedEvents();
        game.Headless.RunUntil(() => TolvaCommon.GotStats && events.Contains("Loading_Completed"), maxSeconds: 20);

        Assert.Equal(player, Account.UID);
        Assert.Equal(1f, TolvaCommon.GetCurrentStatValue("Total_Spins"));
        Assert.Equal(0f, TolvaCommon.GetCurrentStatValue("Session_Spins"));
    }

    private static List<string?> RecordedEvents()
    {
        var events = new List<string?>();
        TolvaEvents.Subscribe(e => events.Add(e.eventDescription));
        return events;
    }
}
