using Quizora.Engine.Diagnostics;
using Quizora.Onboarding;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Tolva.Messaging;
using Tolva.Wallet.UI;

namespace Quizora.Tests.Onboarding;

/// <summary>A new player's first start: the consent popup and the wallet's welcome come first, a message popup after them.</summary>
[Collection(LobbyCollection.Name)]
public sealed class FirstStartMessageTests : IDisposable
{
    // Ready everywhere and at once: only the game's own gate keeps it off the first screens.
    private const string AnywhereMessage = """
        { "messages": [ {
            "guid": "hello-anywhere",
            "priority": 1,
            "info": { "clickAction": { "type": "externalLink", "URL": "https://quizora.app/news" }, "imageURL": "welcome" }
        } ] }
        """;

    private const string FirstCheck = "T:Messaging - Checking show message at transition: init -> ";
    private const string Shown = "T:Messaging - showing message hello-anywhere";

    private readonly string _backendData = Directory.CreateTempSubdirectory("quizora-first-start-").FullName;
    private readonly List<string> _lines = [];
    private readonly IDisposable _capture;
    private readonly GameUnderTest _game;

    public FirstStartMessageTests()
    {
        File.WriteAllText(Path.Combine(_backendData, "Messages.json"), AnywhereMessage);
        _capture = EngineLog.CaptureOnCurrentThread((_, text) => _lines.Add(text));
        _game = GameUnderTest.Start(new GameUnderTestOptions { BackendDataDirectory = _backendData });
    }

    public void Dispose()
    {
        _game.Dispose();
        _capture.Dispose();
        Directory.Delete(_backendData, recursive: true);
    }

    [Fact]
    public void A_message_waits_for_the_consent_popup_and_the_wallet_welcome_then_comes_up_over_the_lobby()
    {
        var host = _game.Headless;
        _game.RunUntilLobby();
        // The engine has made its first check of the run while the consent question is on screen.
        host.RunUntil(() => host.Scenes.FindFirst<GDPRv2>() is not null && _lines.Exists(l => l.StartsWith(FirstCheck, StringComparison.Ordinal)), 20);
        Assert.Null(host.Scenes.FindFirst<TolvaMessagingPopup>());
        Assert.DoesNotContain(Shown, _lines);

        host.Scenes.FindFirst<GDPRv2>()!.Accept();
        host.RunUntil(() => host.Scenes.FindFirst<WelcomeScreen>() is not null, 10);
        host.Step(0.5);
        Assert.Null(host.Scenes.FindFirst<TolvaMessagingPopup>());
        Assert.DoesNotContain(Shown, _lines);

        host.Scenes.FindFirst<WelcomeScreen>()!.ContinueButton!.OnSubmit();
        host.RunUntil(() => host.Scenes.FindFirst<TolvaMessagingPopup>() is not null, 10);
        Assert.Null(host.Scenes.FindFirst<WelcomeScreen>());
        Assert.Null(host.Scenes.FindFirst<GDPRv2>());
        Assert.Single(_lines, l => l == Shown);
    }
}
