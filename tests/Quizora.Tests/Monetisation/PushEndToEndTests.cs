/*
 * Runs the whole path of a push with a real backend, a running game and the operator's command.
 * The game must have opened its event stream and loaded its notifications before the command is
 * run; the push then travels through the backend to the stream and ends in a recording layer
 * instead of on the desktop. Network and polling take real time, so the waits run frames against a
 * wall-clock deadline.
 */
using Microsoft.Extensions.DependencyInjection;
using Quizora.Monetisation;
using Quizora.Server.Push;
using Quizora.Server.Storage;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Notifications;

namespace Quizora.Tests.Monetisation;

/// <summary>
/// The operator's <c>push send</c> reaching a running game: the game registers with the backend once it has
/// loaded, reads its event stream, and posts the push as a desktop notice.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class PushEndToEndTests : IDisposable
{
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-push-server-").FullName;
    private readonly string _gameData = Directory.CreateTempSubdirectory("quizora-push-game-").FullName;
    private readonly RecordingNotificationLayer _layer = new();
    private GameUnderTest? _game;

    public void Dispose()
    {
        try
        {
            // The stream is closed before the game it belongs to, and the finally block removes
            // the directories even if either call throws.
            _game?.Host.Scenes.FindFirst<PushTokenController>()?.Stream?.Dispose();
            _game?.Dispose();
        }
        finally
        {
            Directory.Delete(_serverData, recursive: true);
            Directory.Delete(_gameData, recursive: true);
        }
    }

    private void RunUntilReal(Func<bool> condition, double maxSeconds = 30)
    {
        var host = _game!.Headless;
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true in time");
            // Each pass gives the game 0.05 seconds and then sleeps 20 real milliseconds, which
            // leaves the backend and the stream's reader time to work between frames.
            host.Step(1, 0.05);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task A_push_sent_by_the_operator_is_posted_as_a_notice_by_the_running_game()
    {
        _game = GameUnderTest.Start(new GameUnderTestOptions
        {
            BackendDataDirectory = _serverData,
            BackendSettings = new Dictionary<string, string?> { ["Push:PollSeconds"] = "0.2" },
            DataDirectory = _gameData,
            ReturningPlayer = true,
            AdjustMain = _ => LocalNotification.LayerFactory = () => _layer,
        });
        _game.RunUntilLobby();
        var controller = _game.Host.Scenes.FindFirst<PushTokenController>()!;
        // TimesOpened shows that the backend accepted the stream, and a Loader that there is
        // something to post the notice with.
        RunUntilReal(() => controller.Stream is { TimesOpened: > 0 } && LocalNotification.Loader is not null);

        // The backend knows this device's token only by its hash, for the signed-in player.
        var store = _game.Server!.Services.GetRequiredService<IPushStore>();
        var registration = await store.FindPushTokenAsync(PushRules.Hash(PushTokenController.PushToken!));
        Assert.Equal((Account.UID, TolvaPlatform.DeviceUniqueIdentifier), (registration!.Uid, registration.DeviceId));

        using var output = new StringWriter();
        using var error = new StringWriter();
        // The command gets the running backend's own data directory and no server address: the two
        // meet in the stored data, which the backend polls every 0.2 seconds.
        var code = await PushCommands.RunAsync(
            ["send", "--player", Account.UID, "--text", "Your daily spins are ready", "--title", "Quizora", "--data-dir", _serverData],
            output, error);
        Assert.True(code == 0, error.ToString());

        RunUntilReal(() => _layer.Posted.Count > 0);
        var (notice, channel) = Assert.Single(_layer.Posted);
        Assert.Equal(("Quizora", "Your daily spins are ready", "default"), (notice.Title, notice.Text, channel));
        _game.AssertNoErrors();
    }
}
