/*
 * Runs the whole game against its embedded server and follows one message from fetch to payout.
 * The test fetches the message itself, hands it to the messaging controller, waits for the popup
 * and its picture, presses a key to claim and then claims a second time directly. Server calls
 * answer through callbacks, so each wait steps the host until the answer is in or the time limit
 * passes.
 */
using Quizora.Engine.Input;
using Quizora.Engine.Networking;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Tolva;
using Tolva.Messaging;
using Tolva.Wallet;

namespace Quizora.Tests.Game;

/// <summary>A message from the embedded backend shown by the game: its picture fetched and kept, its reward claimed and paid once.</summary>
[Collection(LobbyCollection.Name)]
public sealed class MessagePopupEndToEndTests : IDisposable
{
    private const string Guid = "welcome-first-quiz";
    private readonly GameUnderTest _game = GameUnderTest.Start(new GameUnderTestOptions { ReturningPlayer = true });

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_welcome_reward_shows_the_servers_picture_and_its_claim_puts_the_satoshis_in_the_wallet()
    {
        var host = _game.Headless;
        _game.RunUntilLobby();
        host.Step(1.5);
        var message = Fetch(Guid);
        // The picture's address must point at this run's own server, whose base address is known
        // only once it has started.
        Assert.Equal(new Uri(_game.Server!.BaseAddress, "/live/messages/images/welcome.png").ToString(), message.info!.imageURL);

        TolvaMessagingController._instance!.ShowMessage(message);
        host.RunUntil(() => host.Scenes.FindFirst<TolvaMessagingPopup>() is not null, 10);

        // The picture is read from the same message object that was passed in: showing it fills in
        // the picture before the popup appears.
        Assert.Equal((720, 900), (message.info.Picture!.Texture.Width, message.info.Picture.Texture.Height));
        Assert.True(File.Exists(RemotePictureCache.Of(host).PathFor(message.info.imageURL!)));
        var popup = host.Scenes.FindFirst<TolvaMessagingPopup>()!;
        Assert.Equal("Tap the picture to claim your reward", popup.Caption!.Text);

        // The simulator needs the canvas at the root of the lobby, found here by climbing from its
        // controller.
        var keys = new InputSimulator(host, host.Scenes.FindFirst<Quizora.Game.LobbyUIController>()!.Transform.Root.GetComponent<Engine.UI.Canvas>()!);
        keys.PressKey(Key.Enter);
        host.RunUntil(() => TolvaWalletController.LastResponse is { currentAmount: 10f }, 10);
        // Lets the remaining work finish, so that the popup is gone when the next line looks for
        // it.
        host.RunUntilIdle();

        Assert.Null(host.Scenes.FindFirst<TolvaMessagingPopup>());
        // Claimed again (a second device, a replayed press): the server pays nothing more.
        string? again = null;
        // Goes straight to the server, past the popup, so only the server can refuse the second
        // payment. Error or text, either one ends the wait.
        TolvaCommon.CallServer(ServerRequestType.AWS, TolvaMessagingController.ClaimInstantRewardLambda, new InstantRewardPayload { messageGuid = Guid },
            (string? error, string? text) => again = error ?? text);
        host.RunUntil(() => again is not null, 10);
        // The balance must still be 10; a second payment would have raised it.
        Assert.Equal(10f, TolvaJson.Deserialize<Tolva.Wallet.Responses.BaseResponse>(again!)!.currentAmount);
    }

    /// <summary>
    /// Asks for one message by its guid and steps the game until the answer arrives. A server error
    /// throws from the callback, and anything other than exactly one message fails the test.
    /// </summary>
    private Message Fetch(string guid)
    {
        UserMessage? answer = null;
        TolvaCommon.CallServer(ServerRequestType.AWS, TolvaMessaging.MessagesLambda, new GetMessageByGUIDPayload { guid = guid },
            (string? error, string? text) => answer = error is null ? TolvaJson.Deserialize<UserMessage>(text!) : throw new InvalidOperationException(error));
        _game.Headless.RunUntil(() => answer is not null, 10);
        return Assert.Single(answer!.messages!);
    }
}
