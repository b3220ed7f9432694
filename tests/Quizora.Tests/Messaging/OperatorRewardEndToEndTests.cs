using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Networking;
using Quizora.Game;
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Messages;
using Quizora.Server.Storage;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Messaging;

namespace Quizora.Tests.Messaging;

/// <summary>
/// An operator's reward message, added with the server's own command, reaching a player who answers a quiz right:
/// it comes up when the player is back in the lobby, and its claim is paid once, with the showing and the click on
/// the server's record.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class OperatorRewardEndToEndTests : IAsyncLifetime
{
    private const string Guid = "two-right-answers";
    private const long Reward = 15;

    private static readonly string MessageFile = $$"""
        {
          "guid": "{{Guid}}",
          "priority": 1,
          "info": { "clickAction": { "type": "Reward" }, "imageURL": "{{Guid}}" },
          "locations": [ { "from": "any", "to": "Lobby" } ],
          "conditions": [ { "prop": "Session_CorrectAnswers", "value": 2 } ],
          "reward": { "satoshis": {{Reward}} }
        }
        """;

    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-message-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-message-game-").FullName;
    private QuizoraServer? _server;
    private GameUnderTest? _game;

    public async Task InitializeAsync() => _server = await QuizoraServer.StartAsync(new QuizoraServerOptions
    {
        DataDirectory = _serverData,
        Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = GameUnderTest.Pool, ["Aws:Region"] = GameUnderTest.Region },
        ConfigureLogging = logging => logging.ClearProviders(),
    });

    public async Task DisposeAsync()
    {
        try
        {
            _game?.Dispose();
        }
        finally
        {
            if (_server is not null)
                await _server.DisposeAsync();
            Directory.Delete(_serverData, recursive: true);
            Directory.Delete(_gameData, recursive: true);
        }
    }

    [Fact]
    public async Task A_reward_added_by_the_operator_shows_in_the_lobby_after_two_right_answers_and_pays_once()
    {
        // The operator's own picture goes beside the server's data, where the command and the server look first.
        var pictures = Directory.CreateDirectory(Path.Combine(_serverData, "messages", "images")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Pictures", "Messages", Guid + ".png"), Path.Combine(pictures, Guid + ".png"));
        var file = Path.Combine(_serverData, "two-right-answers.json");
        await File.WriteAllTextAsync(file, MessageFile);
        Assert.Equal((0, $"Added message {Guid}."), await Command("add", file));
        // The shipped welcome reward would also be due after this quiz (its first quiz started) and would come up
        // first on equal priority: the operator takes it out, so the popup at the lobby can only be the new one.
        Assert.Equal(0, (await Command("remove", "welcome-first-quiz")).Code);

        _game = GameUnderTest.Start(new GameUnderTestOptions { Backend = _server!.BaseAddress, DataDirectory = _gameData, ReturningPlayer = true });
        var host = _game.Headless;
        _game.RunUntilLobby();
        host.Step(1.0);
        Assert.Null(host.Scenes.FindFirst<TolvaMessagingPopup>());

        var quiz = PlayAPrizeQuizRight(host);
        Assert.True(quiz.correctAnswers >= 2, "the quiz should ask at least two questions");
        // Still on the success screen: the lobby has not been reached, so nothing is shown yet.
        Assert.Null(host.Scenes.FindFirst<TolvaMessagingPopup>());

        var store = _server.Services.GetRequiredService<IServerStore>();
        quiz._successScreen!.GetComponent<QuizCompleted>()!.ContinuePressed();
        // Going on from the success screen plays an interstitial first; the player skips it once it lets them.
        var network = (Quizora.Monetisation.HouseAdNetwork)Quizora.Monetisation.AdController.instance!.Sdk;
        host.RunUntil(() => network.InterstitialScreen is { CanSkip: true }, 30);
        network.InterstitialScreen!.SkipButton!.OnSubmit();
        host.RunUntil(() => host.Scenes.FindFirst<TolvaMessagingPopup>() is { IsActiveAndEnabled: true, _buttonIsInteractable: true }, 15);
        var popup = host.Scenes.FindFirst<TolvaMessagingPopup>()!;
        Assert.True(TolvaMessagingController._instance!._parent!.GameObject.ActiveInHierarchy);
        Assert.Equal("Tap the picture to claim your reward", popup.Caption!.Text);
        // The operator's picture (720×900), downloaded into the picture cache and shown on the card.
        Assert.True(popup._image!.IsActiveAndEnabled);
        var picture = popup._image.Sprite!;
        Assert.Equal((720, 900), (picture.Texture.Width, picture.Texture.Height));
        var cached = RemotePictureCache.Of(host).PathFor(new Uri(_server.BaseAddress, $"/live/messages/images/{Guid}.png").ToString());
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(pictures, Guid + ".png")), await File.ReadAllBytesAsync(cached));
        host.RunUntilIdle();
        Assert.Equal((1, 0), (await Player(store) is { } shown ? (shown.Seen, shown.Clicks) : (0, 0)));
        var before = await store.LedgerSumAsync(Account.UID);

        // Pressed twice in a row: the first press claims and the card waits for the server, so the second does nothing.
        popup._button!.OnSubmit();
        popup._button.OnSubmit();
        host.RunUntil(() => host.Scenes.FindFirst<TolvaMessagingPopup>() is null, 10);
        host.RunUntilIdle();
        Assert.Equal(before + Reward, await store.LedgerSumAsync(Account.UID));
        Assert.Equal(before + Reward, (long)Tolva.Wallet.TolvaWalletController.LastResponse!.currentAmount);
        Assert.False(TolvaMessagingController._instance._parent!.GameObject.ActiveInHierarchy);

        // A second claim (a replayed request, another device) is answered with the wallet and pays nothing.
        string? again = null;
        TolvaCommon.CallServer(ServerRequestType.AWS, TolvaMessagingController.ClaimInstantRewardLambda, new Tolva.Messaging.InstantRewardPayload { messageGuid = Guid },
            (string? error, string? text) => again = error ?? text);
        host.RunUntil(() => again is not null, 10);
        Assert.NotNull(TolvaJson.Deserialize<Tolva.Wallet.Responses.BaseResponse>(again!));
        Assert.Equal(before + Reward, await store.LedgerSumAsync(Account.UID));

        var record = await Player(store);
        Assert.Equal((1, 1, true), (record!.Seen, record.Clicks, record.Claimed));
    }

    private static async Task<PlayerMessageState?> Player(IServerStore store) =>
        (await store.ReadPlayerMessagesAsync(Account.UID)).GetValueOrDefault(Guid);

    private async Task<(int Code, string Output)> Command(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await MessageCommands.RunAsync([.. args, "--data-dir", _serverData], output, error);
        Assert.True(error.ToString().Length == 0, error.ToString());
        return (code, output.ToString().Trim());
    }

    /// <summary>Spins until a prize and answers every question with the right answer from the server's bank; ends on the success screen.</summary>
    private QuizController PlayAPrizeQuizRight(Engine.Hosting.HeadlessGameHost host)
    {
        var spinner = host.Scenes.FindFirst<Spinner>()!;
        var ui = host.Scenes.FindFirst<LobbyUIController>()!;
        var wheel = host.Scenes.FindFirst<Wheel>()!;
        wheel._spinDuration = wheel._velocityChecksStartTime = 1.5f;
        var right = new Dictionary<string, string>();
        foreach (var q in _server!.Services.GetRequiredService<ContentStore>().Questions.Questions)
            right[q.Text] = q.Correct;

        WheelOption? prize = null;
        void Landed(WheelOption option) => prize = option;
        Wheel.LandedOnPrize += Landed;
        try
        {
            for (var spin = 0; spin < 30 && (prize is null || prize.IsEmpty); spin++)
            {
                if (prize is not null)
                    ui.BackToWheel(null);
                prize = null;
                // Out of spins, the backend grants three more: the video that earns them is not what is tested here.
                if (Spinner.TotalSpinsLeft <= 0)
                {
                    Quizora.Testing.Backend.ServerSpins.Grant(_server, Account.UID);
                    Spinner.RefreshAllowance();
                    host.RunUntil(() => Spinner.TotalSpinsLeft > 0, maxSeconds: 5);
                }
                host.Step(1.0);
                spinner.SpinWheel();
                host.RunUntil(() => prize is not null && Wheel.CanSpin, maxSeconds: 30);
            }
        }
        finally
        {
            Wheel.LandedOnPrize -= Landed;
        }
        Assert.False(prize!.IsEmpty, "the server gave no prize in 30 spins");

        host.Step(1.0);
        spinner.GoToQuiz();
        var quiz = host.Scenes.FindFirst<QuizController>()!;
        for (var round = 0; ; round++)
        {
            host.RunUntil(() => quiz._successScreen!.ActiveSelf
                || (quiz._questionStarted && quiz._quizScreen!._answersCanvasGroup!.Interactable), maxSeconds: 20);
            if (quiz._successScreen!.ActiveSelf)
                break;
            Assert.True(round < 10, "the quiz should end");
            var view = quiz._quizScreen!;
            view._answers.Single(a => a.publicAnswer == right[view._questionText!.Text]).Press();
            host.RunUntil(() => !view._answersCanvasGroup!.Interactable && !quiz._questionStarted && quiz.correctAnswers > round
                || quiz._successScreen.ActiveSelf, maxSeconds: 10);
        }
        Assert.Equal(quiz.TotalQuestions, quiz.correctAnswers);
        return quiz;
    }
}
