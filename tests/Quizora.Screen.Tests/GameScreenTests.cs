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
public sealed class GameScreenTests(ScreenFixture screen) : IDisposable
{
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-screen-server-").FullName;
    private QuizoraServer? _server;

    // Screen pixels of canvas points: the 540×960 window shows the 1080×1920 canvas at half size, centred.
    private static (int X, int Y) ToScreen(float canvasX, float canvasY) =>
        ((int)(ScreenFixture.Width / 2f + canvasX / 2f), (int)(ScreenFixture.Height / 2f - canvasY / 2f));

    public void Dispose()
    {
        screen.Run(() =>
        {
            if (screen.Host is { } host)
            {
                foreach (var scene in host.Scenes.Scenes.ToArray())
                    host.Scenes.Unload(scene);
                // The ad overlay and controller outlive scenes; the next test builds its own.
                foreach (var overlay in host.Scenes.FindAll<Monetisation.HouseAdNetwork>(includeInactive: true))
                    Engine.Objects.GameObject.Destroy(overlay.GameObject);
                foreach (var controller in host.Scenes.FindAll<Monetisation.AdController>(includeInactive: true))
                    Engine.Objects.GameObject.Destroy(controller.GameObject);
                foreach (var popup in host.Scenes.FindAll<Onboarding.GDPRv2>(includeInactive: true))
                    Engine.Objects.GameObject.Destroy(popup.GameObject);
                host.RunFrame();
            }
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            TolvaStaticState.Reset();
            TolvaAwsStaticState.Reset();
        });
        Directory.Delete(_serverData, recursive: true);
    }

    /// <summary>"Main" on its own (no splash), against a fresh backend; <paramref name="adjust"/> edits the built scene.</summary>
    private void StartMain(string? config, Action<Engine.Scenes.Scene>? adjust = null)
    {
        var host = screen.Host!;
        if (config is not null)
            File.WriteAllText(Path.Combine(_serverData, "config.json"), config);
        _server = QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData,
            Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" },
            ConfigureLogging = logging => logging.ClearProviders(),
        }).GetAwaiter().GetResult();
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        Prefs.Store = new Engine.Storage.MemoryPreferenceStore();
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        BackendEndpoints.Use(_server.BaseAddress);
        var deployment = new QuizoraDeployment { IdentityPoolId = Pool };
        var name = "Main " + Guid.NewGuid().ToString("N");
        host.Scenes.Register(name, scene =>
        {
            MainScene.Build(scene, deployment);
            adjust?.Invoke(scene);
        });
        host.Scenes.LoadAdditive(name);
    }

    private void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the screen did not reach the state in time");
            screen.Host!.RunFrame();
        }
    }

    [SkippableFact]
    public void The_loading_screen_mid_way_fills_its_bar_up_to_the_progress_and_shows_the_step()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        // A country service that takes the call and never answers holds the start at two of its steps.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<Socket>();
        silent.BeginAcceptSocket(r => accepted.Add(silent.EndAcceptSocket(r)), null);
        var geo = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/live/geo";
        screen.Run(() =>
        {
            StartMain(config: null, scene => scene.RootObjects[0].GetComponentInChildren<TolvaLoading>(includeInactive: true)!.geoEndpoint = geo);
            RunUntil(() => TolvaLoading.StepsCompleted == 2);
            screen.Host!.RunFrame();
            var shot = screen.Capture("loading-mid-way", frames: 3);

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
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            StartMain("""{"isLive": true, "mustUpdate": true}""");
            RunUntil(() => screen.Host!.Scenes.FindFirst<TolvaLoading>() is { ShownPopup: not null });
            var shot = screen.Capture("must-update", frames: 3);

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
