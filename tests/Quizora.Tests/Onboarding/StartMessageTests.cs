using Quizora.Engine.Diagnostics;
using Quizora.Onboarding;
using Quizora.Testing.Game;
using Quizora.Tests.Lobby;
using Quizora.Tests.Startup;
using Tolva;
using Tolva.Messaging;
using Tolva.Wallet.UI;

namespace Quizora.Tests.Onboarding;

/// <summary>
/// Message popups and the start: none over the loading screen, and for a new player none over the consent popup or the
/// wallet's welcome; the message comes up over the lobby once they are gone.
/// </summary>
[Collection(LobbyCollection.Name)]
public sealed class StartMessageTests : IDisposable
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

    private readonly string _backendData = Directory.CreateTempSubdirectory("quizora-start-messages-").FullName;
    private readonly List<string> _lines = [];
    private readonly IDisposable _capture;

    public StartMessageTests()
    {
        File.WriteAllText(Path.Combine(_backendData, "Messages.json"), AnywhereMessage);
        _capture = EngineLog.CaptureOnCurrentThread((_, text) => _lines.Add(text));
    }

    public void Dispose()
    {
        _capture.Dispose();
        Directory.Delete(_backendData, recursive: true);
    }

    [Fact]
    public void A_message_waits_for_the_consent_popup_and_the_wallet_welcome_then_comes_up_over_the_lobby()
    {
        using var game = GameUnderTest.Start(new GameUnderTestOptions { BackendDataDirectory = _backendData });
        var host = game.Headless;
        game.RunUntilLobby();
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

    [Fact]
    public async Task No_message_comes_up_over_the_loading_screen()
    {
        // The start checks never answer, so the start cannot complete; everything the messages need does answer.
        await using var server = GameUnderTest.StartBackend(_backendData);
        using var front = new BackendFront(server.BaseAddress);
        front.Hold("/2015-03-31/functions/Framework-InitCheck/invocations");
        using var game = GameUnderTest.Start(new GameUnderTestOptions { Backend = front.BaseAddress, ReturningPlayer = true });
        var host = game.Headless;

        // The engine has its messages, has placed them and made its first check of the run.
        host.RunUntil(() => _lines.Exists(l => l.StartsWith(FirstCheck, StringComparison.Ordinal)), 15);

        Assert.False(TolvaCommon.LoadingComplete);
        Assert.DoesNotContain(Shown, _lines);
        Assert.Null(host.Scenes.FindFirst<TolvaMessagingPopup>());
    }
}
