/*
 * Claims a message's local reward through the messaging controller and checks what the lobby then
 * asks its server and shows as the spin count. The claim itself goes to ClaimServer, hooked in as
 * the lobby server's Others, while next-spin calls stay with the lobby server and are logged in
 * its Ops. The order matters: the listener must exist before the claim, and Ops is emptied just
 * before it, so only questions caused by the reward are counted.
 */
using Quizora.Engine.Objects;
using Quizora.Game;
using Tolva;
using Tolva.Messaging;

namespace Quizora.Tests.Lobby;

/// <summary>A message's reward granted by the server, as the lobby shows it.</summary>
[Collection(LobbyCollection.Name)]
public sealed class MessageRewardTests
{
    public static TheoryData<string, int, string[]> Rewards => new()
    {
        // prop, amount → what the lobby asks the server afterwards
        { "spins", 3, ["allowance"] },
        { "satoshis", 50, [] },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Spins_from_a_message_make_the_lobby_show_the_servers_new_count(string prop, int amount, string[] asked)
    {
        var claims = new ClaimServer();
        using var lobby = new LobbyHarness();
        lobby.Server.Others = claims;
        // The listener and the controller go into the lobby's own scene, and one frame runs before
        // Ops is cleared, so that calls made while they start are not mistaken for the reward's.
        new GameObject("MessageRewardListener", lobby.Canvas.GameObject.Scene!).AddComponent<MessageRewardListener>();
        var controller = Tolva.Messaging.Scenes.MessagingScreensBuilder.BuildController(lobby.Canvas.GameObject.Scene!);
        lobby.Host.Step(1);
        lobby.Server.Ops.Clear();
        // What the server holds once it has granted the message's spins.
        lobby.Server.Allowance = (6, 0, 6);

        controller.ClaimPopupLocalReward("m-spins", [new MessageLocalReward { prop = prop, amount = amount }]);
        // The claim is answered inside the call, but the allowance question gets its answer on a
        // later frame, hence the extra steps.
        lobby.Host.Step(2);

        Assert.Equal(["Framework-Messages-2", "Framework-ClaimInstantReward"], claims.Calls);
        Assert.Equal(asked, lobby.Server.Ops.Where(op => op != "pending"));
        // Spins make the lobby ask again and show the server's 6. Satoshis cause no question, so
        // the text stays at 3 although the server already holds 6.
        Assert.Equal(asked.Length > 0 ? "6" : "3", lobby.Ui._spinText!.Text);
    }

    /// <summary>Grants every claim at once with a wallet record, and takes the click reports.</summary>
    private sealed class ClaimServer : IServerFunctions
    {
        public List<string> Calls { get; } = [];

        public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

        public string? Qualifier { get; set; }

        public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null)
        {
            // The endpoint is recorded before the callback runs, so a call made from within the
            // callback would be listed after this one.
            Calls.Add(endpoint);
            callback(null, "{\"active\":true,\"currentAmount\":0}");
        }

        public void Call(string endpoint, BasePayload payload, string? qualifier = null) => Calls.Add(endpoint);

        public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
        public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
        public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();
        public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
    }
}
