/*
 * Puts a front between the game and a real test server, lets it fail or withhold chosen requests,
 * and follows the loading screen to the error, the click on "Try again" and the finished load. A
 * test starts the server and front first, sets the rule, and only then starts the game, so that
 * the first matching request is caught. Waits on real answers use RunUntil, while waits for a
 * time-out step the manual clock. The last test uses the front only as a record of request order
 * and bodies.
 */
using System.Numerics;
using System.Text.Json;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Tests.Startup;

/// <summary>A start that meets a failing or silent server: the player sees the error, tries again, and plays.</summary>
public sealed partial class StartupScenarioTests
{
    /// <summary>
    /// These are matched as the start of a request's path, both by the front's rules and by its
    /// counts.
    /// </summary>
    private const string SettingsPath = "/live/GameSettings";
    private const string ConfigPath = "/quizora-config/config";
    private const string GeoPath = "/live/geo";
    private const string InitChecksPath = "/2015-03-31/functions/Framework-InitCheck/invocations";

    private async Task<BackendFront> StartServerBehindFront()
    {
        // The server has to be up first, because the front is built on its address.
        await StartServer();
        _front = new BackendFront(Server.BaseAddress);
        return _front;
    }

    private static LoadingScreen Screen(HeadlessGameHost host) => host.Scenes.FindFirst<LoadingScreen>()!;

    /// <summary>
    /// False also while there is no loading screen or no button, so it can be polled from the first
    /// frame on.
    /// </summary>
    private static bool OffersRetry(HeadlessGameHost host) =>
        host.Scenes.FindFirst<LoadingScreen>() is { retryButton.GameObject.ActiveInHierarchy: true };

    /// <summary>Clicks "Try again" where the player sees it, once the splash has made way for the loading screen.</summary>
    private static void ClickTryAgain(HeadlessGameHost host)
    {
        // The click goes to a position on the canvas, so the splash has to be gone and the layout
        // given two frames before the button's position is read.
        host.RunUntil(() => host.Scenes.GetScene(SplashScene.Name) is null, maxSeconds: 10);
        host.Step(2);
        var button = Screen(host).retryButton!;
        Assert.Equal("Try again", button.GameObject.GetComponentInChildren<TextLabel>()!.Text);
        var canvas = host.Scenes.FindFirst<Canvas>()!;
        new InputSimulator(host, canvas).Click(new Vector2(button.Transform.Position.X, button.Transform.Position.Y));
    }

    /// <summary>Frames of game time without waiting for the network: for a request that is never going to answer.</summary>
    private static double StepUntil(HeadlessGameHost host, Func<bool> condition, double maxSeconds)
    {
        var start = host.ManualClock.CurrentSeconds;
        while (!condition())
        {
            // Checked within the loop, so a condition that never comes true fails the test instead
            // of hanging it.
            Assert.True(host.ManualClock.CurrentSeconds - start < maxSeconds, $"the game did not get there within {maxSeconds} s of game time");
            host.Step(1);
        }
        return host.ManualClock.CurrentSeconds - start;
    }

    private void AssertLoaded(HeadlessGameHost host)
    {
        var loading = host.Scenes.FindFirst<TolvaLoading>()!;
        // Fetched before the load completes, because the last wait is for this same screen to
        // become inactive.
        var screen = Screen(host);
        host.RunUntil(() => loading.State == StartupState.Complete, maxSeconds: 15);
        Assert.True(TolvaCommon.LoadingComplete);
        Assert.False(TolvaLoading.Locked);
        Assert.All(loading.controllers, c => Assert.Equal(ControllerStatus.Initialized, c.Status));
        Assert.Equal(TolvaLoading.LoadingSteps, TolvaLoading.StepsCompleted);
        // The loading screen makes way for the lobby.
        host.RunUntil(() => !screen.GameObject.ActiveInHierarchy, maxSeconds: 5);
    }

    public static TheoryData<string, string> FailingFetches => new()
    {
        { "POST", SettingsPath },
        { "GET", ConfigPath },
    };

    [Theory]
    [MemberData(nameof(FailingFetches))]
    public async Task A_fetch_that_fails_shows_the_error_with_try_again_and_the_click_loads_the_game(string method, string path)
    {
        var front = await StartServerBehindFront();
        // The rule holds for one request only: the first gets the 500 and uses it up, and the
        // retry is forwarded to the server.
        front.Fail(path, 500);
        var host = StartGame();

        host.RunUntil(() => OffersRetry(host), maxSeconds: 15);
        var screen = Screen(host);
        // This text is the message field of the JSON body the front sends with its error status.
        Assert.Equal("Internal Server Error", screen.errorText!.Text);
        Assert.True(screen.errorPanel!.ActiveInHierarchy);
        Assert.False(screen.slider!.GameObject.ActiveInHierarchy);
        Assert.False(TolvaCommon.LoadingComplete);
        // The front counts caught requests as well, so the failed one makes 1 and the retry makes
        // 2. A count above 1 here would mean the game had retried by itself.
        Assert.Equal(1, front.Count(method, path));

        ClickTryAgain(host);

        Assert.False(OffersRetry(host));
        AssertLoaded(host);
        Assert.Equal(2, front.Count(method, path));
    }

    /// <summary>
    /// Method, path start and the error the player should read; each step names itself in its own
    /// message.
    /// </summary>
    public static TheoryData<string, string, string> SilentSteps => new()
    {
        { "POST", SettingsPath, "The game settings did not answer within 20 s" },
        { "GET", ConfigPath, "The game configuration did not answer within 20 s" },
        { "POST", GeoPath, "The country service did not answer within 20 s" },
    };

    [Theory]
    [MemberData(nameof(SilentSteps))]
    public async Task A_step_that_never_answers_times_out_into_the_error_and_try_again_asks_again(string method, string path, string error)
    {
        var front = await StartServerBehindFront();
        front.Hold(path);
        var host = StartGame();

        // Everything else of the start answers; then only the silent request is left in flight.
        host.RunUntil(() => front.Count(method, path) == 1 && host.Dispatcher.PendingBackgroundWork == 1, maxSeconds: 15);
        // The held request counts as pending work until it ends, so this wait steps the frames
        // without waiting for the network. 25 s leaves room beyond the 20 s time-out.
        var waited = StepUntil(host, () => OffersRetry(host), maxSeconds: 25);

        Assert.Equal(error, Screen(host).errorText!.Text);
        Assert.Equal(error, TolvaLoading.CurrentStatus);
        // Measured in game time from the moment only the silent request was left. The extra 0.1 s
        // allows for the frames around the 20 s limit.
        Assert.True(waited <= 20.1, $"the error came {waited} s after the request");
        Assert.False(TolvaCommon.LoadingComplete);

        ClickTryAgain(host);

        AssertLoaded(host);
        // The fetch is sent anew after a time-out: one held request and one answered.
        Assert.Equal(2, front.Count(method, path));
    }

    [Fact]
    public async Task A_controller_whose_call_never_answers_times_out_into_the_error_and_try_again_waits_for_it_without_starting_it_twice()
    {
        var front = await StartServerBehindFront();
        // Only the first call is held. A second one would be forwarded and answered, and would
        // show up in the count at the end.
        front.Hold(InitChecksPath);
        var host = StartGame();
        host.RunUntil(() => front.Count("POST", InitChecksPath) == 1 && host.Dispatcher.PendingBackgroundWork == 1, maxSeconds: 15);
        StepUntil(host, () => OffersRetry(host), maxSeconds: 25);
        Assert.Equal("InitChecks did not finish starting within 20 s", Screen(host).errorText!.Text);

        ClickTryAgain(host);

        // The call in flight ends by the transport's own time-out; InitChecks then reports, as on any answer.
        host.RunUntil(() => TolvaCommon.LoadingComplete, maxSeconds: 40);
        AssertLoaded(host);
        // Still 1 after the retry: unlike the fetches, a controller that is already starting is
        // waited for and not started again.
        Assert.Equal(1, front.Count("POST", InitChecksPath));
    }

    [Fact]
    public async Task First_start_requests_made_after_the_country_is_known_carry_it()
    {
        var front = await StartServerBehindFront();
        var host = StartGame();
        host.RunUntil(() => TolvaCommon.LoadingComplete, maxSeconds: 15);
        // The database id may arrive after loading completes, and its request has to be on record
        // before the list is read.
        host.RunUntil(() => Prefs.GetString("DBID") != "", maxSeconds: 10);
        var country = Prefs.GetString("Country");

        var geo = Assert.Single(front.Requests, r => r.Path == GeoPath);
        // Requests already under way when the country's answer came cannot carry it. If geo was
        // request 3 and AnsweredAfter is 5, then 4 and 5 are left out and the check begins at 6.
        var after = front.Requests.Where(r => r.Order > geo.AnsweredAfter).ToList();
        // Keeps only bodies that are JSON objects with a geo property; requests without one are
        // not held to the rule.
        var stamped = after
            .Select(r => (r.Path, Body: TryParse(r.Body)))
            .Where(r => r.Body is { ValueKind: JsonValueKind.Object } b && b.TryGetProperty("geo", out _))
            .Select(r => (r.Path, Geo: r.Body!.Value.GetProperty("geo").GetString()))
            .ToList();

        Assert.Equal("GB", country);
        // The start-up's own calls after the country: the backend check and the database id.
        Assert.Contains(stamped, r => r.Path == InitChecksPath);
        // These two make sure the list is not empty of the calls that matter, since the check on
        // all of them would pass on an empty list.
        Assert.Contains(stamped, r => r.Path.Contains("Framework-GetDBIDForUser", StringComparison.Ordinal));
        Assert.All(stamped, r => Assert.True(r.Geo == country, $"{r.Path} carried geo \"{r.Geo}\""));
    }

    private static JsonElement? TryParse(string body)
    {
        try
        {
            // Clone detaches the element from its document, so it stays usable on its own. An
            // empty or non-JSON body throws and becomes null, which the caller's pattern filters
            // out.
            return JsonDocument.Parse(body).RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
