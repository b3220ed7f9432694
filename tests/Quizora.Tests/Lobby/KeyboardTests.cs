/*
 * Presses keys in a headless game and checks which control answers each one. The first two tests
 * call StartGame, which runs the game's real start against an in-process server; the other three
 * use QuizHarness or LobbyHarness, where the test scripts the server's replies. xUnit makes a new
 * instance of the class for each test, so InitializeAsync and DisposeAsync give every test its own
 * server and folders, whether it uses them or not. The game keeps much of its state in statics,
 * which are reset both before a start and after a test.
 */
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Quizora.Tests.Quiz;
using Tolva;
using Tolva.Aws;
using ServerSettings = Quizora.Game.ServerSettings;

namespace Quizora.Tests.Lobby;

/// <summary>The game played from the keyboard: the real start against the embedded backend for the lobby, the game's quiz for the answers.</summary>
[Collection(LobbyCollection.Name)]
public sealed class KeyboardTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the server's settings and to the game's deployment alike, so both sides name the
    /// same identity pool.
    /// </summary>
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-keys-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-keys-game-").FullName;
    private QuizoraServer? _server;
    private HeadlessGameHost? _host;

    public async Task InitializeAsync() => _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
    {
        DataDirectory = _serverData,
        Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" },
        ConfigureLogging = logging => logging.ClearProviders(),
    });

    /// <summary>
    /// The host goes before the server it talks to, and the folders go last, once nothing that was
    /// given them is still running. Both null checks matter when a test fails early or never calls
    /// StartGame.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host?.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
        Directory.Delete(_serverData, recursive: true);
        Directory.Delete(_gameData, recursive: true);
    }

    /// <summary>A returning player's start (consent settled, welcome seen), so nothing covers the lobby; keys go in through the main canvas.</summary>
    private (HeadlessGameHost Host, InputSimulator Keys) StartGame()
    {
        // Statics outlive a test, so whatever an earlier one left in this process is cleared
        // before the host is built.
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
        // Kept in the field as well, so DisposeAsync can dispose the host when an assertion
        // throws.
        var host = _host = new HeadlessGameHost(new HostOptions { DataDirectory = _gameData, RandomSeed = 5 });
        // The store has to be set before the flags are written, and the flags before
        // GameScenes.Start, or the start would not find them in this host's prefs.
        Prefs.Store = host.Prefs;
        Prefs.SetBool(AdController.GDPRPopupSeenKey, true);
        Prefs.SetBool(AdController.GDPRConsentKey, true);
        Prefs.SetBool(Tolva.Wallet.TolvaWalletController.NewPlayerKey, false);
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        BackendEndpoints.Use(_server!.BaseAddress);
        GameScenes.Register(host, new QuizoraDeployment { IdentityPoolId = Pool, Region = "eu-west-2" });
        GameScenes.Start(host);
        // Loading can finish before the lobby is there, so both are awaited; the extra 1.5 seconds
        // let the lobby finish appearing before a key is pressed.
        host.RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null, maxSeconds: 20);
        host.Step(1.5);
        var canvas = host.Scenes.FindFirst<LobbyUIController>()!.Transform.Root.GetComponent<Canvas>()!;
        return (host, new InputSimulator(host, canvas));
    }

    [Fact]
    public void Space_spins_the_wheel_once_and_does_nothing_more_while_it_turns()
    {
        var (host, keys) = StartGame();
        var wheel = host.Scenes.FindFirst<Wheel>()!;
        var rest = wheel.Transform.LocalRotation;
        Assert.Equal(3, Spinner.TotalSpinsLeft);

        keys.PressKey(Key.Space);
        // The spin is made once the server has answered it.
        host.RunUntil(() => wheel.IsSpinning, maxSeconds: 10);
        host.Step(0.5);
        Assert.Equal(2, Spinner.TotalSpinsLeft);
        Assert.True(wheel.IsSpinning);
        Assert.NotEqual(rest, wheel.Transform.LocalRotation);

        // Both keys can start a spin from a resting wheel. The count staying at 2 shows that
        // neither was taken, nor kept for later, while the wheel turns.
        keys.PressKey(Key.Space).PressKey(Key.Enter);
        host.Step(0.5);
        Assert.Equal(2, Spinner.TotalSpinsLeft);
    }

    [Fact]
    public void Tab_walks_the_lobby_in_reading_order_and_Enter_presses_more_spins_instead_of_spinning_then_Escape_closes_only_the_video()
    {
        var (host, keys) = StartGame();
        var ui = host.Scenes.FindFirst<LobbyUIController>()!;
        var wheel = host.Scenes.FindFirst<Wheel>()!;
        var input = keys.Input;

        var order = input.FocusOrder().ToList();
        var spin = order.IndexOf(ui._spinButton!);
        var shuffle = order.IndexOf(ui._shuffleButton!);
        var more = order.IndexOf(ui._moreSpinsButton!);
        // IndexOf gives -1 for a button that is not in the order. Without the first check, a
        // missing spin button (-1) followed by shuffle at 0 and more spins at 1 would pass as
        // neighbours.
        Assert.True(spin >= 0 && shuffle == spin + 1 && more == shuffle + 1, $"spin {spin}, shuffle {shuffle}, more spins {more} of {order.Count}");

        Assert.Null(input.FocusRingTarget);
        // The first Tab focuses index 0, so reaching index n takes n + 1 presses: with more spins
        // at 2, the loop presses Tab three times.
        for (var i = 0; i <= more; i++)
            keys.PressKey(Key.Tab);
        Assert.Same(ui._moreSpinsButton, input.Focused);
        Assert.Same(ui._moreSpinsButton, input.FocusRingTarget);

        // MORE SPINS shows a video once one has loaded (before that a press only asks for one).
        host.RunUntil(() => AdController.instance?.IsARewardVideoLoaded() == true, maxSeconds: 20);
        keys.PressKey(Key.Enter);
        // The search includes inactive objects because the video screen exists before it is shown.
        var video = host.Scenes.FindFirst<RewardedAdScreen>(includeInactive: true)!;
        host.RunUntil(() => video.IsOpen, maxSeconds: 10);
        Assert.False(wheel.IsSpinning);
        Assert.Equal(3, Spinner.TotalSpinsLeft);
        // Under the video, nothing of the lobby can be reached: no ring, and Space spins nothing.
        keys.PressKey(Key.Space);
        Assert.Null(input.FocusRingTarget);
        Assert.False(wheel.IsSpinning);

        // One Escape must close the video and go no further: the wheel screen stays active, and
        // the allowance is still 3.
        keys.PressKey(Key.Escape);
        host.RunUntil(() => !video.IsOpen, maxSeconds: 5);
        host.Step(1.0);
        Assert.True(ui._wheelScreen!.ActiveInHierarchy);
        Assert.Equal(3, Spinner.TotalSpinsLeft);
        Assert.False(wheel.IsSpinning);
    }

    [Fact]
    public void Number_keys_send_the_answer_in_that_place_to_the_server_only_while_the_answers_can_be_pressed()
    {
        using var quiz = new QuizHarness();
        var keys = new InputSimulator(quiz.Host, quiz.Canvas);
        quiz.Start(3);
        quiz.WaitForAnswers();
        // Calls are counted from here, so those made while the quiz started do not matter.
        var calls = quiz.Server.Calls.Count;

        // The key's number is the answer's place, counted from one: 2 sends "B", and further down
        // the keypad's 4 sends "D".
        keys.PressKey(Key.D2);
        Assert.Equal(calls + 1, quiz.Server.Calls.Count);
        var payload = Assert.IsType<AnswerQuestionPayload>(quiz.Server.Calls[^1].Payload);
        Assert.Equal("B", payload.answer);

        // Locked while the reply is awaited, as they are to the mouse.
        keys.PressKey(Key.D3).PressKey(Key.D1);
        Assert.Equal(calls + 1, quiz.Server.Calls.Count);

        quiz.Server.Answer(QuizHarness.Reply(true, right: "B", next: "Q2"));
        // Keys are ignored until the next question's answers can be pressed, so the test waits for
        // them before it presses again.
        quiz.Host.Step(1.6);
        quiz.WaitForAnswers();
        keys.PressKey(Key.Keypad4);
        Assert.Equal("D", Assert.IsType<AnswerQuestionPayload>(quiz.Server.Calls[^1].Payload).answer);
        Assert.Equal(calls + 2, quiz.Server.Calls.Count);
    }

    [Fact]
    public void Escape_on_the_continue_screen_leaves_through_its_own_button_and_not_the_quiz_close_beneath()
    {
        using var quiz = new QuizHarness();
        var keys = new InputSimulator(quiz.Host, quiz.Canvas);
        quiz.Start(3);
        quiz.WaitForAnswers();
        // Sends the first answer, which the scripted reply calls wrong; that brings up the
        // continue screen.
        keys.PressKey(Key.D1);
        quiz.Server.Answer(QuizHarness.Reply(false, right: "C"));
        var screen = quiz.Controller._continueScreen!;
        quiz.Host.RunUntil(() => screen.GameObject.ActiveSelf, maxSeconds: 3);
        quiz.Host.Step(2.5);
        // Taken after the wrong answer's call, so the one call expected below can only come from
        // Escape.
        var calls = quiz.Server.Calls.Count;

        keys.PressKey(Key.Escape);
        quiz.Host.Step(0.5);
        // The quiz's close would have asked "Leave your … prize?" first; the continue screen's leave closes the
        // failed run on the server at once, and the game leaves on the reply.
        Assert.False(quiz.Controller.LeaveDialog!.IsOpen);
        Assert.Equal(calls + 1, quiz.Server.Calls.Count);
        Assert.Equal("sats_250", Assert.IsType<AnswerQuestionPayload>(quiz.Server.Calls[^1].Payload).prizeId);
        // Leaving waits for this reply, so the quiz counts as finished only after the server has
        // answered.
        quiz.Server.Answer(QuizHarness.Reply(false, right: "C"));
        Assert.Equal(1, quiz.Finished);
    }

    [Fact]
    public void On_the_prize_screen_Space_spins_nothing_and_Enter_plays_the_quiz()
    {
        using var lobby = new LobbyHarness();
        var keys = new InputSimulator(lobby.Host, lobby.Canvas);
        lobby.Server.Others = new ScriptedServer().Fail("Request timeout");
        var started = 0;
        Spinner.OnQuizStarted += () => started++;
        // The outcome the server holds for the coming spin, so the wheel lands on a prize and the
        // prize screen opens.
        lobby.Server.Pending = ("sats_100", 100);
        // On the wheel with nothing focused, Enter spins. The same key on the prize screen below
        // starts the quiz instead.
        keys.PressKey(Key.Enter);
        lobby.Host.RunUntil(() => lobby.Landings.Count == 1 && Wheel.CanSpin, maxSeconds: 20);
        lobby.Host.Step(1.0);
        Assert.True(lobby.Ui._infoScreen!.ActiveInHierarchy);

        keys.PressKey(Key.Space);
        lobby.Host.Step(0.5);
        Assert.False(lobby.Wheel.IsSpinning);
        Assert.Equal(0, started);

        keys.PressKey(Key.Enter);
        Assert.Equal(1, started);
    }
}
