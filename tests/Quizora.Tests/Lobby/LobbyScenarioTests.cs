/*
 * Plays the whole game against an in-process backend and compares what the player sees with what
 * the server stored. Spin requests pass through SpinFaultProxy, which can fail them or lose their
 * answers. StartGame needs a running backend, because it reads the proxy's address, and returns a
 * Lobby that wraps the scene's objects and records each landing. The tests read the drawn outcome
 * from ServerSettings.NextWinId and NextWinAmount before a spin, then expect the wheel to land on
 * it. The two data folders last for the whole test, so the backend and the game can be closed and
 * started again on the same state.
 */
using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Scenes;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Storage;
using Quizora.Testing.Backend;
using ServerSettings = Quizora.Game.ServerSettings;
using Tolva;
using Quizora.Testing.Game;

namespace Quizora.Tests.Lobby;

/// <summary>The whole game, from its start to the lobby, spinning against the embedded backend (through a proxy that can fail spins).</summary>
[Collection(LobbyCollection.Name)]
public sealed class LobbyScenarioTests : IAsyncLifetime
{
    private const string Pool = GameUnderTest.Pool;

    /// <summary>Every draw a prize, so an outcome lost on the way is always a prize lost.</summary>
    private const string PrizesOnly =
        """{"prizes":[{"id":"sats_10","amount":10,"weight":1},{"id":"sats_25","amount":25,"weight":1},{"id":"sats_50","amount":50,"weight":1}]}""";

    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-lobby-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-lobby-game-").FullName;
    private QuizoraServer? _server;
    private SpinFaultProxy? _proxy;
    private GameUnderTest? _game;

    /// <summary>
    /// The prize list is written before the server starts on that folder, so the server never runs
    /// without it.
    /// </summary>
    public async Task InitializeAsync()
    {
        await File.WriteAllTextAsync(Path.Combine(_serverData, ContentStore.PrizeFile), PrizesOnly);
        await StartBackendAsync();
    }

    /// <summary>
    /// Starts a server and a new proxy in front of it. The given settings are laid over the two
    /// defaults, and a repeated key replaces the default's value. A game has to be started after
    /// this call to use the new proxy's address.
    /// </summary>
    private async Task StartBackendAsync(Dictionary<string, string?>? settings = null)
    {
        var all = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" };
        foreach (var (key, value) in settings ?? [])
            all[key] = value;
        _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData,
            Settings = all,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        _proxy = await SpinFaultProxy.StartAsync(_server.BaseAddress);
    }

    /// <summary>
    /// Can be called again with nothing running, since the fields are cleared at the end: a test
    /// may stop the backend itself, and DisposeAsync then stops it once more. The proxy goes first,
    /// as it forwards to the server.
    /// </summary>
    private async Task StopBackendAsync()
    {
        if (_proxy is not null)
            await _proxy.DisposeAsync();
        if (_server is not null)
            await _server.DisposeAsync();
        _proxy = null;
        _server = null;
    }

    public async Task DisposeAsync()
    {
        // If disposing the game throws, the backend is still stopped and the folders are still
        // deleted.
        try
        {
            _game?.Dispose();
        }
        finally
        {
            await StopBackendAsync();
            Directory.Delete(_serverData, recursive: true);
            Directory.Delete(_gameData, recursive: true);
        }
    }

    /// <summary>
    /// Looked up at each use, because a restart replaces the server and its services. It cannot be
    /// used while the backend is stopped.
    /// </summary>
    private IServerStore Store => _server!.Services.GetRequiredService<IServerStore>();

    /// <summary>A start of the game on its data folder, talking to the backend through the proxy, up to a lobby the player can use.</summary>
    private Lobby StartGame()
    {
        _game?.Dispose();
        // Consent and the wallet's welcome settled, so nothing covers the wheel.
        _game = GameUnderTest.Start(new GameUnderTestOptions { Backend = _proxy!.Address, DataDirectory = _gameData, ReturningPlayer = true });
        var host = _game.Headless;
        _game.RunUntilLobby();
        host.Step(1.5);
        var lobby = new Lobby(host);
        // Shortens the spin to 1.5 seconds. The velocity checks are moved to the same moment, as
        // LobbyHarness does for its fast wheel.
        lobby.Wheel._spinDuration = lobby.Wheel._velocityChecksStartTime = 1.5f;
        return lobby;
    }

    /// <summary>
    /// Finds the lobby's objects once, when it is built, so it has to be built after the game has
    /// reached the lobby. A new start of the game needs a new Lobby.
    /// </summary>
    private sealed class Lobby
    {
        public Lobby(HeadlessGameHost host)
        {
            Host = host;
            Spinner = host.Scenes.FindFirst<Spinner>()!;
            Ui = host.Scenes.FindFirst<LobbyUIController>()!;
            Wheel = host.Scenes.FindFirst<Wheel>()!;
            // The notice is inactive until a spin fails, so a plain search would miss it.
            Notice = host.Scenes.FindFirst<SpinNotice>(includeInactive: true)!;
            Input = new InputSimulator(host, Ui.GameObject.GetComponentInParent<Canvas>()!);
            // The amount is read at the moment of landing and kept beside the wedge's id, so the
            // pair can be compared directly with the drawn id and amount.
            Wheel.LandedOnPrize += option => Landings.Add((option.id, ServerSettings.CurrentWinAmount));
        }

        public HeadlessGameHost Host { get; }
        public Spinner Spinner { get; }
        public LobbyUIController Ui { get; }
        public Wheel Wheel { get; }
        public SpinNotice Notice { get; }
        public InputSimulator Input { get; }
        public List<(string Id, int Amount)> Landings { get; } = [];

        /// <summary>A press where a player would press, through the canvas the button is drawn on.</summary>
        public void Click(Button button)
        {
            // The notice and the video may be drawn on another canvas than the lobby, so the
            // simulator is pointed at the button's own canvas before each click.
            Input.Canvas = button.GameObject.GetComponentInParent<Canvas>()!;
            var p = button.Transform.Position;
            Input.Click(new Vector2(p.X, p.Y));
            Host.StepIdle(2);
        }

        /// <summary>Frames until no call is in flight and nothing moves: the lobby has settled after a press.</summary>
        public void Settle()
        {
            // An idle wheel alone is not enough, since a request may still be running or its
            // result waiting in the queue. All four conditions have to hold in the same frame, and
            // a further second lets the screen finish changing.
            Host.RunUntil(() => Host.Dispatcher.PendingBackgroundWork == 0 && Host.Dispatcher.QueuedCount == 0 && Wheel.CanSpin && !Wheel.IsSpinning, maxSeconds: 30);
            Host.Step(1.0);
        }

        /// <summary>The spin button pressed, and frames until the wheel has landed.</summary>
        public (string Id, int Amount) Spin()
        {
            // Waits for a landing beyond those already recorded, so an earlier one is not returned
            // by mistake. A spin that fails never adds one, and the wait runs to its limit of 30
            // seconds.
            var before = Landings.Count;
            Click(Ui._spinButton!);
            Host.RunUntil(() => Landings.Count > before && Wheel.CanSpin, maxSeconds: 30);
            Host.Step(1.0);
            return Landings[^1];
        }

    }

    [Fact]
    public async Task The_first_spin_of_each_start_lands_on_the_outcome_the_server_drew_and_its_quiz_pays_it()
    {
        // A new player: the game's look at the drawn outcome advances nothing, and the first spin lands on what the
        // server makes current.
        var lobby = StartGame();
        lobby.Settle();
        // The game has already asked what is drawn next, yet nothing is current on the server:
        // only a spin makes an outcome current.
        Assert.Null(await Store.FindCurrentOutcomeAsync(Account.UID));
        var landedFirst = lobby.Spin();
        var madeFirst = await Store.FindCurrentOutcomeAsync(Account.UID);
        // No stored outcome is read as ("empty", 0), which is what the wheel should then show; a
        // stored sats_25 has to land as ("sats_25", 25).
        Assert.Equal((madeFirst?.PrizeId ?? "empty", (int)(madeFirst?.Amount ?? 0)), landedFirst);
        // After a landing these already hold the outcome for the following spin, here the one to
        // be made after the restart.
        var drawnSecond = (ServerSettings.NextWinId, ServerSettings.NextWinAmount);

        // Closed and started again, on a backend restarted on the same data.
        _game!.Dispose();
        // Cleared because StartGame disposes whatever game the field still holds.
        _game = null;
        await StopBackendAsync();
        await StartBackendAsync();
        lobby = StartGame();
        lobby.Settle();
        var landed = lobby.Spin();

        Assert.Equal(drawnSecond, landed);
        var current = (await Store.FindCurrentOutcomeAsync(Account.UID))!;
        Assert.Equal((drawnSecond.NextWinId, (long)drawnSecond.NextWinAmount), (current.PrizeId, current.Amount));
        Assert.True(lobby.Ui._infoScreen!.ActiveInHierarchy);
        Assert.Equal($"<sprite index=0 color=#000000> {drawnSecond.NextWinAmount}", lobby.Ui._prizeDescription!.Text);
        // Three spins less one before the restart and one after it: the allowance used is
        // remembered across starts.
        Assert.Equal(1, Spinner.TotalSpinsLeft);

        // Measured as a difference, so only what the quiz pays counts: a drawn sats_50 has to
        // raise the sum by exactly 50.
        var before = await Store.LedgerSumAsync(Account.UID);
        PlayQuizRight(lobby);
        Assert.Equal(before + drawnSecond.NextWinAmount, await Store.LedgerSumAsync(Account.UID));
        // The first spin of the new player was worth a drawn outcome as well, not a wasted "empty".
        Assert.NotNull(madeFirst);
    }

    /// <summary>
    /// Answers every question correctly, using the server's own question list to find the right
    /// answer by the question's text. It returns once the success screen is shown, and needs the
    /// prize screen open for its first click.
    /// </summary>
    private void PlayQuizRight(Lobby lobby)
    {
        var right = new Dictionary<string, string>();
        foreach (var q in _server!.Services.GetRequiredService<ContentStore>().Questions.Questions)
            right[q.Text] = q.Correct;
        lobby.Click(lobby.Ui._goToQuizButton!);
        var quiz = lobby.Host.Scenes.FindFirst<QuizController>()!;
        for (var round = 0; ; round++)
        {
            lobby.Host.RunUntil(() => quiz._successScreen!.ActiveSelf
                || (quiz._questionStarted && quiz._quizScreen!._answersCanvasGroup!.Interactable), maxSeconds: 20);
            if (quiz._successScreen!.ActiveSelf)
                break;
            // Stops a quiz that never reaches its success screen: ten questions may be answered,
            // and an eleventh fails the test.
            Assert.True(round < 10, "the quiz should end");
            var view = quiz._quizScreen!;
            // Single also checks the screen, as it throws unless exactly one shown answer matches
            // the right one.
            view._answers.Single(a => a.publicAnswer == right[view._questionText!.Text]).Press();
            // Waits until this press has been counted, so the next pass cannot take the old
            // question for a new one. In round 0 correctAnswers has to reach 1; after the last
            // question the success screen may come first.
            lobby.Host.RunUntil(() => !view._answersCanvasGroup!.Interactable && !quiz._questionStarted && quiz.correctAnswers > round
                || quiz._successScreen.ActiveSelf, maxSeconds: 10);
        }
        Assert.Equal(quiz.TotalQuestions, quiz.correctAnswers);
    }

    /// <summary>
    /// Each row is a fault with the notice's title and body. A null fault means that the backend is
    /// stopped altogether, not that the proxy misbehaves.
    /// </summary>
    public static TheoryData<string, SpinFault?, string, string> Failures => new()
    {
        { "the backend is down", null, "Spin not made", "Couldn't reach the prize server. Your spin is safe — try again." },
        { "the backend answers 500", SpinFault.ServerError, "Spin not made", "Couldn't reach the prize server. Your spin is safe — try again." },
        { "the backend refuses", SpinFault.Refusal, "Spin refused", "The prize server said: Spins are paused for maintenance.\nYour spin is safe." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_spin_the_server_did_not_make_keeps_the_allowance_still_and_says_why(string _, SpinFault? fault, string title, string body)
    {
        var lobby = StartGame();
        lobby.Settle();
        // Noted before the failure, to show that a failed spin neither uses up nor changes the
        // outcome waiting for the player.
        var drawn = (ServerSettings.NextWinId, ServerSettings.NextWinAmount);
        var rotation = lobby.Wheel.Transform.LocalRotation;
        if (fault is { } f)
            _proxy!.Fault = f;
        else
            await StopBackendAsync();

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Settle();

        Assert.Equal(3, Spinner.TotalSpinsLeft);
        Assert.Equal("3", lobby.Ui._spinText!.Text);
        // This pref counts spins used, not spins left: 0 here while 3 are left, and 3 in the test
        // that spends them all.
        Assert.Equal(0, Prefs.GetInt(Spinner.TotalSpinsKey));
        Assert.Empty(lobby.Landings);
        Assert.Equal(rotation, lobby.Wheel.Transform.LocalRotation);
        Assert.True(lobby.Notice.IsOpen);
        Assert.Equal((title, body), (lobby.Notice._title!.Text, lobby.Notice.Body!.Text));
        // A refusal is an answer from the server, so its button only closes the notice; the other
        // failures offer another try.
        Assert.Equal(fault is SpinFault.Refusal ? "OK" : "TRY AGAIN", lobby.Notice.MainCaption!.Text);
        Assert.True(lobby.Ui._spinButton!.Interactable);
        Assert.Equal(drawn, (ServerSettings.NextWinId, ServerSettings.NextWinAmount));
        // With the backend stopped there is no store to ask and no proxy to mend, so this case
        // ends here.
        if (fault is null)
            return;
        Assert.Null(await Store.FindCurrentOutcomeAsync(Account.UID));

        // Once the server is back, the notice's button (or the spin button after OK) makes the spin, spent once.
        _proxy!.Fault = SpinFault.None;
        lobby.Click(lobby.Notice.MainButton!);
        // OK made no spin, so the spin button has to be pressed; TRY AGAIN has already started
        // one.
        if (fault is SpinFault.Refusal)
        {
            Assert.False(lobby.Notice.IsOpen);
            lobby.Click(lobby.Ui._spinButton!);
        }
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 30);

        Assert.Equal(drawn, lobby.Landings[0]);
        Assert.Equal(2, Spinner.TotalSpinsLeft);
        Assert.Equal(drawn.NextWinId, (await Store.FindCurrentOutcomeAsync(Account.UID))!.PrizeId);
    }

    [Fact]
    public async Task A_spin_whose_answer_is_lost_is_the_same_spin_when_tried_again()
    {
        var lobby = StartGame();
        lobby.Settle();
        var drawn = (ServerSettings.NextWinId, ServerSettings.NextWinAmount);
        // The request reaches the server and the spin is made there, but the game never hears of
        // it.
        _proxy!.Fault = SpinFault.LoseAnswer;

        lobby.Click(lobby.Ui._spinButton!);
        lobby.Settle();
        var madeByServer = (await Store.FindCurrentOutcomeAsync(Account.UID))!;
        // The server has a current outcome while the game has spent nothing and landed nowhere,
        // which is the mismatch the retry has to settle.
        Assert.Equal(3, Spinner.TotalSpinsLeft);
        Assert.Empty(lobby.Landings);
        Assert.Equal(drawn.NextWinId, madeByServer.PrizeId);
        Assert.True(lobby.Notice.IsOpen);

        _proxy.Fault = SpinFault.None;
        lobby.Click(lobby.Notice.MainButton!);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 30);
        lobby.Settle();

        Assert.Equal(drawn, lobby.Landings[0]);
        // Two requests reached the proxy, yet the stored outcome equals the one made the first
        // time, so the retry drew nothing new and cost one spin in all.
        Assert.Equal(madeByServer, await Store.FindCurrentOutcomeAsync(Account.UID));
        Assert.Equal(2, Spinner.TotalSpinsLeft);
        Assert.Equal(2, _proxy.SpinsSeen);
        Assert.True(lobby.Ui._infoScreen!.ActiveInHierarchy);
    }

    [Fact]
    public void Every_spin_lands_on_what_the_server_made_current_and_at_zero_the_button_offers_a_video()
    {
        var lobby = StartGame();
        lobby.Settle();
        var expected = (ServerSettings.NextWinId, ServerSettings.NextWinAmount);
        for (var spin = 0; spin < 3; spin++)
        {
            // After a landing on a prize the prize screen is open, so the wheel is brought back
            // before the second and third spins.
            if (spin > 0)
            {
                lobby.Ui.BackToWheel(null);
                lobby.Host.Step(1.0);
            }
            Assert.Equal(expected, lobby.Spin());
            // Read after each landing, when it names the outcome of the next spin: what is stored
            // in pass 0 is what pass 1 has to land on.
            expected = (ServerSettings.NextWinId, ServerSettings.NextWinAmount);
        }
        Assert.True(ServerSettings.GotFirstSpin);

        var ads = AdController.instance!;
        lobby.Ui.BackToWheel(null);
        lobby.Host.RunUntil(() => ads.IsARewardVideoLoaded(), maxSeconds: 10);
        lobby.Host.Step(1.0);
        Assert.True(lobby.Ui._watchAdImage!.ActiveSelf);
        // With no spins left the same button opens a video, and the unchanged count shows that no
        // spin request was sent.
        var seen = _proxy!.SpinsSeen;
        lobby.Click(lobby.Ui._spinButton!);
        var video = lobby.Host.Scenes.FindFirst<RewardedAdScreen>(includeInactive: true)!;
        lobby.Host.RunUntil(() => video.IsOpen, maxSeconds: 5);
        Assert.Equal(0, Spinner.TotalSpinsLeft);
        Assert.Equal(3, Prefs.GetInt(Spinner.TotalSpinsKey));
        Assert.Equal(seen, _proxy.SpinsSeen);
    }

    [Fact]
    public async Task Shuffle_bought_with_a_video_fills_the_disc_and_the_servers_empty_answer_lands_on_a_no_prize_wedge_with_its_moment()
    {
        // A backend whose players have drawn their day's prizes: every answer is "empty".
        await StopBackendAsync();
        // Zero prize spins a day makes each answer "empty", and a rewarded video of two seconds
        // fits within the waits below.
        await StartBackendAsync(new Dictionary<string, string?> { ["Economy:DailyPrizeSpins"] = "0", ["Ads:RewardedSeconds"] = "2" });
        var lobby = StartGame();
        var host = lobby.Host;
        var ads = AdController.instance!;
        host.RunUntil(() => ads.IsARewardVideoLoaded(), maxSeconds: 10);
        var ui = lobby.Ui;
        var wheel = lobby.Wheel;
        var video = host.Scenes.FindFirst<RewardedAdScreen>(includeInactive: true)!;
        // Kept to recognise the shuffle: it is done when the first segment is a different object.
        var first = wheel.Segments[0];

        lobby.Click(ui._shuffleButton!);
        host.RunUntil(() => video.IsOpen && !AdController.IsGoingToAd, maxSeconds: 5);
        // The video is closed only once its reward is earned, as the shuffle is what the reward
        // pays for.
        host.RunUntil(() => video.Earned, maxSeconds: 5);
        lobby.Click(video._closeButton!);
        host.RunUntil(() => !ReferenceEquals(first, wheel.Segments[0]), maxSeconds: 5);
        host.Step(1.0);

        WheelTests.AssertFillsTheDiscWithSpokesOnItsEdges(wheel);
        Assert.Contains(wheel.Segments, s => s.Collectable.IsEmpty);

        // Two spins on the server's answers: both "empty".
        var flashes = 0;
        // Counts the start of the winning wedge's highlight, which a landing without a prize must
        // not set off.
        Wheel.OnPrizeSelectStart += () => flashes++;
        var landings = new List<WheelOption>();
        Wheel.LandedOnPrize += landings.Add;
        for (var spin = 1; spin <= 2; spin++)
        {
            lobby.Click(ui._spinButton!);
            // Does not wait for CanSpin here, because the "No prize this time" text is checked
            // while it is still showing. The later wait sees it gone and the wheel ready before
            // the next spin.
            host.RunUntil(() => landings.Count == spin, maxSeconds: 30);
            host.Step(0.3);
            Assert.True(landings[^1].IsEmpty);
            Assert.Contains("No prize this time", WheelTests.ShownTexts(ui.GameObject));
            host.RunUntil(() => Wheel.CanSpin && !WheelTests.ShownTexts(ui.GameObject).Contains("No prize this time"), maxSeconds: 5);
        }
        Assert.Equal("empty", ServerSettings.NextWinId);
        Assert.Equal(0, flashes);
        Assert.False(ui._infoScreen!.ActiveSelf);
        Assert.True(ui._spinButton!.Interactable);
    }
}
