using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Engine.Objects;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Tolva;
using Tolva.Aws;

namespace Quizora.Screen.Tests;

/// <summary>The game's start-up screens drawn in a real window, checked where a fault would show.</summary>
[Collection(ScreenCollection.Name)]
public sealed class GameScreenTests(ScreenFixture screen) : GameScreenTest(screen)
{
    /// <summary>"Main" with its own configuration object, when given; <paramref name="adjust"/> edits the built scene.</summary>
    private void StartMain(string? config, Action<Engine.Scenes.Scene>? adjust = null)
    {
        if (config is not null)
            File.WriteAllText(Path.Combine(ServerData, "config.json"), config);
        StartMain(prepare: null, adjust);
    }

    [SkippableFact]
    public void The_loading_screen_mid_way_fills_its_bar_up_to_the_progress_and_shows_the_step()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        // A country service that takes the call and never answers holds the start at two of its steps.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<Socket>();
        silent.BeginAcceptSocket(r => accepted.Add(silent.EndAcceptSocket(r)), null);
        var geo = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/live/geo";
        Screen.Run(() =>
        {
            StartMain(config: null, scene => scene.RootObjects[0].GetComponentInChildren<TolvaLoading>(includeInactive: true)!.geoEndpoint = geo);
            RunUntil(() => TolvaLoading.StepsCompleted == 2);
            Screen.Host!.RunFrame();
            var shot = Screen.Capture("loading-mid-way", frames: 3);

            // Every controller of the main scene adds a step, so the share is counted rather than fixed.
            var progress = 2f / TolvaLoading.LoadingSteps;
            Assert.Equal(progress, TolvaLoading.CurrentProgress, 3);
            Assert.Equal(TolvaLoading.SettingsStepSecond, TolvaLoading.CurrentStatus);
            var left = MainScene.BarPosition.X - MainScene.BarSize.X / 2f;
            var (filledX, barY) = ToScreen(left + MainScene.BarSize.X * progress * 0.5f, MainScene.BarPosition.Y);
            var (emptyX, _) = ToScreen(left + MainScene.BarSize.X * (progress + 1f) / 2f, MainScene.BarPosition.Y);
            var filled = shot[filledX, barY];
            var empty = shot[emptyX, barY];
            Assert.True(filled.R > 200 && filled.G > 100, $"the filled part should be gold to pink, was {filled}");
            Assert.True(empty.R < 110 && empty.G < 110, $"the part after the progress should be the dark track, was {empty}");
        });
        foreach (var socket in accepted)
            socket.Dispose();
    }

    [SkippableFact]
    public void The_must_update_popup_shows_its_pink_button_over_a_dimmed_screen()
    {
        Skip.If(Screen.Host is null, Screen.SkipReason);
        Screen.Run(() =>
        {
            StartMain("""{"isLive": true, "mustUpdate": true}""");
            RunUntil(() => Screen.Host!.Scenes.FindFirst<TolvaLoading>() is { ShownPopup: not null });
            var shot = Screen.Capture("must-update", frames: 3);

            var (buttonX, buttonY) = ToScreen(0, -200);
            var button = shot[buttonX, buttonY - 12];
            Assert.True(button.R > 200 && button.G < 120 && button.B > 90, $"the update button should be pink, was {button}");
            var (cardX, cardY) = ToScreen(-300, 0);
            var card = shot[cardX, cardY];
            Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"the card should be light, was {card}");
            var corner = shot[8, 8];
            Assert.True(corner.R < 40 && corner.G < 40, $"the scrim should dim the screen behind, was {corner}");
        });
    }
}
