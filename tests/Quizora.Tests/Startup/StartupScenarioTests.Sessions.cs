/*
 * Checks session numbering end to end by starting the game twice against one backend and reading
 * back the events it stored. The second start reuses the first one's data folder with a back-dated
 * session end, which makes the tracker close session 1 and open session 2. Waits look at the
 * stored events as well as at loading, because events can arrive after loading is complete.
 */
using System.Globalization;
using Tolva;

namespace Quizora.Tests.Startup;

public sealed partial class StartupScenarioTests
{
    private bool BackendHas(string description, string sessionId) =>
        BackendEvents().Any(e => (e.Location, e.EventDescription, e.SessionId) == ("App_Entry", description, sessionId));

    [Fact]
    public async Task The_backend_hears_each_session_and_every_event_carries_its_number()
    {
        await StartServer();
        var host = StartGame();
        // The account is read from the hub once it is signed in, so the backend is asked only after loading.
        host.RunUntil(() => TolvaCommon.LoadingComplete, maxSeconds: 15);
        host.RunUntil(() => BackendHas("Session_Start", "1") && BackendEvents().Any(e => e.EventDescription == "Loading_Completed"), maxSeconds: 20);

        var firstRun = BackendEvents();
        Assert.Equal(1d, Assert.Single(firstRun, e => e.EventDescription == "Session_Start").NumberInfo);
        Assert.DoesNotContain(firstRun, e => e.EventDescription == "Session_End");
        Assert.All(firstRun, e => Assert.Equal("1", e.SessionId));

        // The player comes back 31 minutes after leaving: the first session ends and the second begins.
        host = StartGame(beforeScenes: () => Prefs.SetString(SessionTracker.SessionEndTimeKey,
            TolvaState.Current.Clock.Now.AddMinutes(-31).ToString("O", CultureInfo.InvariantCulture)));
        host.RunUntil(() => TolvaCommon.LoadingComplete, maxSeconds: 15);
        host.RunUntil(() => BackendHas("Session_Start", "2") && BackendEvents().Count(e => e.EventDescription == "Loading_Completed") == 2, maxSeconds: 20);

        // The two lists come from separate reads, so this relies on stored events comparing equal
        // by value.
        var secondRun = BackendEvents().Except(firstRun).ToList();
        // The end event carries the number of the session it closes although it arrives during the
        // second run, so the last check leaves it out.
        Assert.Equal(1d, Assert.Single(secondRun, e => e.EventDescription == "Session_End" && e.SessionId == "1").NumberInfo);
        Assert.Equal(2d, Assert.Single(secondRun, e => e.EventDescription == "Session_Start").NumberInfo);
        Assert.All(secondRun.Where(e => e.EventDescription != "Session_End"), e => Assert.Equal("2", e.SessionId));
    }
}
