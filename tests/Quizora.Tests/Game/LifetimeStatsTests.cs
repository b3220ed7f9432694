using Quizora.Game;
using Quizora.Testing.Game;
using Quizora.Tests.Startup;
using Tolva;

namespace Quizora.Tests.Game;

/// <summary>The stats package in the running game, against the embedded backend.</summary>
[Collection(StartupCollection.Name)]
public sealed class LifetimeStatsTests
{
    [Fact]
    public void A_returning_players_saved_stats_are_there_after_start_up_and_a_spin_raises_them()
    {
        using var game = GameUnderTest.Start(new GameUnderTestOptions
        {
            ReturningPlayer = true,
            Arrange = () => Prefs.SetString("PlayerStats", """{"Total_Spins":11,"Total_CorrectAnswers":4}"""),
        });
        var rises = new List<(string Key, float Old, float New)>();
        TolvaCommon.OnStatValueIncreased += (key, old, now) => rises.Add((key, old, now));

        game.RunUntilLobby();
        game.Headless.RunUntil(() => TolvaCommon.GotStats, maxSeconds: 20);

        // The device's saved values win over whatever the server counted for this player.
        Assert.Equal(11f, TolvaCommon.GetCurrentStatValue("Total_Spins"));
        Assert.Equal(4f, TolvaCommon.GetCurrentStatValue("Total_CorrectAnswers"));
        Assert.Equal("Session_", TolvaCommon.GetStatsSessionPrefix());

        game.Host.Scenes.FindFirst<Spinner>()!.SpinWheel();
        game.Headless.RunUntil(() => rises.Count >= 2, maxSeconds: 20);

        Assert.Equal([("Session_Spins", 0f, 1f), ("Total_Spins", 11f, 12f)], rises);
        Assert.Equal(1f, TolvaCommon.GetCurrentStatValue("Session_Spins"));
        Assert.Equal(
            new Dictionary<string, float> { ["Total_Spins"] = 12f, ["Total_CorrectAnswers"] = 4f },
            TolvaJson.Deserialize<Dictionary<string, float>>(Prefs.GetString("PlayerStats")));
    }
}
