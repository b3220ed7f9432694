using Quizora.Content;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Game;
using Tolva;
using Tolva.Aws;

namespace Quizora.Tests.Lobby;

/// <summary>The settings step of loading and the next-spin request, against a scripted transport.</summary>
[Collection(LobbyCollection.Name)]
public sealed class ServerSettingsTests : IDisposable
{
    private readonly HeadlessGameHost _host;
    private readonly ServerSettings _settings;
    private readonly ScriptedServer _server = new();

    public ServerSettingsTests()
    {
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
        _host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var scene = _host.Scenes.CreateScene("Settings Test");
        _settings = new GameObject("ServerSettings", scene).AddComponent<ServerSettings>();
        _settings.InitializationTime = InitializationTime.ManualInitialization;
        _settings._prizeIcons = PrizeArt.CreatePrizeIcons();
        TolvaCommon.SetServerInterface(_server);
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
    }

    [Fact]
    public void Loading_waits_for_the_settings_then_gives_every_option_its_icon_and_an_unknown_sprite_the_default()
    {
        _settings.InitializeController();
        Assert.Equal(ControllerStatus.Initializing, _settings.Status);
        Assert.False(ServerSettings.GotSettings);

        TolvaCommon.GameSettings = """
            {"wheelOptions": [{"id": "sats_10", "weighting": 0.5, "spriteName": "coins_small"}, {"id": "mystery", "weighting": 0.5, "spriteName": "not_drawn_yet"}],
             "quizMaxTimer": 15, "adSettings": {"interAfterSpinAgain": true}, "referalSettings": {"androidEnabled": true}}
            """;

        Assert.Equal(ControllerStatus.Initialized, _settings.Status);
        Assert.True(ServerSettings.GotSettings);
        Assert.Equal(15f, ServerSettings.QuizTimerStartAmount);
        Assert.True(ServerSettings.adSettings!.interAfterSpinAgain);
        Assert.True(ServerSettings.referalSettings!.androidEnabled);
        Assert.Same(PrizeArt.Icons["coins_small"], ServerSettings.WheelOptions![0].Icon);
        Assert.Same(PrizeArt.Gift, ServerSettings.WheelOptions[1].Icon);
    }

    [Fact]
    public void A_failed_request_makes_the_next_spin_empty_and_keeps_the_last_amount_for_the_spin_after()
    {
        _server.Reply("""{"nextWinId": "sats_25", "nextPrizeAmount": 25}""")
            .Fail("Function timed out")
            .Reply("""{"nextWinId": "jackpot_1000", "nextPrizeAmount": 1000}""");

        _settings.GetNextWinId();
        Assert.Equal(("sats_25", 25, 0), (ServerSettings.NextWinId, ServerSettings.NextWinAmount, ServerSettings.CurrentWinAmount));
        Assert.True(ServerSettings.GotFirstSpin);

        _settings.GetNextWinId();
        Assert.Equal(("empty", 25, 25), (ServerSettings.NextWinId, ServerSettings.NextWinAmount, ServerSettings.CurrentWinAmount));

        _settings.GetNextWinId();
        Assert.Equal(("jackpot_1000", 1000, 25), (ServerSettings.NextWinId, ServerSettings.NextWinAmount, ServerSettings.CurrentWinAmount));
        Assert.Equal(["Coinora_GetNextSpin", "Coinora_GetNextSpin", "Coinora_GetNextSpin"], _server.Calls);
    }
}
