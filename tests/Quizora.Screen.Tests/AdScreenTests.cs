using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Onboarding;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Tolva;
using Tolva.Aws;

namespace Quizora.Screen.Tests;

/// <summary>The consent popup, the lobby with its banner and a rewarded video mid-countdown, drawn in the real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class AdScreenTests(ScreenFixture screen) : IDisposable
{
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";
    private readonly string _serverData = Directory.CreateTempSubdirectory("quizora-ads-screen-").FullName;
    private QuizoraServer? _server;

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
            GameStaticState.Reset();
        });
        Directory.Delete(_serverData, recursive: true);
    }

    private void StartGame(bool returningPlayer, int spinsLeft = 3)
    {
        var host = screen.Host!;
        _server = QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = _serverData,
            Settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" },
            ConfigureLogging = logging => logging.ClearProviders(),
        }).GetAwaiter().GetResult();
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        GameStaticState.Reset();
        Prefs.Store = new Engine.Storage.MemoryPreferenceStore();
        Prefs.SetBool(Tolva.Wallet.TolvaWalletController.NewPlayerKey, false);
        if (returningPlayer)
        {
            Prefs.SetBool(AdController.GDPRPopupSeenKey, true);
            Prefs.SetBool(AdController.GDPRConsentKey, true);
        }
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        BackendEndpoints.Use(_server.BaseAddress);
        var name = "Main " + Guid.NewGuid().ToString("N");
        host.Scenes.Register(name, scene => MainScene.Build(scene, new QuizoraDeployment { IdentityPoolId = Pool }));
        host.Scenes.LoadAdditive(name);
        RunUntil(() => TolvaCommon.LoadingComplete && host.Scenes.FindFirst<Spinner>() is not null);
        Prefs.SetInt(Spinner.SpinsDoneKey, spinsLeft);
    }

    private void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not reach the state in time");
            screen.Host!.RunFrame();
        }
    }

    private void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        RunUntil(() => DateTime.UtcNow >= until, seconds + 5);
    }

    private PngReader Capture(string name, int frames = 2)
    {
        var shot = screen.Capture(name, frames);
        if (Environment.GetEnvironmentVariable("QUIZORA_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(screen.Folder, name + ".png"), Path.Combine(folder, name + ".png"), overwrite: true);
        }
        return shot;
    }

    private static void AssertColour((byte R, byte G, byte B) pixel, Func<(byte R, byte G, byte B), bool> test, string what) =>
        Assert.True(test(pixel), $"{what}, was {pixel}");

    [SkippableFact]
    public void A_first_start_asks_for_consent_on_a_light_card_and_once_answered_the_lobby_shows_its_banner()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            StartGame(returningPlayer: false);
            RunUntil(() => screen.Host!.Scenes.FindFirst<GDPRv2>() is { } p && p._container!.LocalScale.X >= 1f);
            var popup = Capture("ads-consent-popup");

            var (cx, cy) = ToScreen(-420, 560);
            AssertColour(popup[cx, cy], p => p.R > 220 && p.G > 200 && p.B > 200, "the popup card should be light");
            var (bx, by) = ToScreen(-200, ConsentPopup.CardSize.Y / 2f - 1040);
            AssertColour(popup[bx, by], p => p.R > 200 && p.G < 200 && p.B > 150, "continue should be a pale pink until the age box is ticked");
            var (wx, wy) = ToScreen(0, -930);
            AssertColour(popup[wx, wy], p => p.R < 60 && p.G < 60, "the lobby under the scrim should be dark");

            screen.Host!.Scenes.FindFirst<GDPRv2>()!.Accept();
            var banner = ((HouseAdNetwork)AdController.instance!.Sdk)._banner!;
            RunUntil(() => banner.IsShowing);
            RunFor(0.5);
            var lobby = Capture("ads-lobby-banner");

            var (sx, sy) = ToScreen(0, -960 + 20);
            AssertColour(lobby[sx, sy], p => p.R > 200 && p.G > 190 && p.B > 220, "the banner should be a light strip along the bottom");
            var (tx, ty) = ToScreen(316, -960 + 55);
            AssertColour(lobby[tx, ty], p => p.R > 200 && p.G < 120 && p.B > 80, "the banner's call to action should be pink");
            var (px, py) = ToScreen(Lobby.SpinButtonPosition.X - 120, Lobby.SpinButtonPosition.Y);
            AssertColour(lobby[px, py], p => p.R > 200 && p.G < 120 && p.B > 80, "the spin button should be pink and uncovered");
        });
    }

    [SkippableFact]
    public void At_zero_spins_the_spin_button_opens_a_full_screen_video_whose_ring_counts_down()
    {
        Skip.If(screen.Host is null, screen.SkipReason);
        screen.Run(() =>
        {
            StartGame(returningPlayer: true, spinsLeft: 0);
            var ads = AdController.instance!;
            RunUntil(() => ads.IsARewardVideoLoaded(), 10);
            // This game's own overlay: other tests' overlays may still sit in the persistent scene.
            var video = ((HouseAdNetwork)ads.Sdk)._rewardedScreen!;

            screen.Host!.Scenes.FindFirst<Spinner>()!.SpinWheel();
            RunUntil(() => video.IsOpen, 5);
            RunFor(3.0);
            var shot = Capture("ads-rewarded-mid-countdown");

            Assert.InRange(video.Remaining, 1f, video.Duration - 2f);
            var (rx, ry) = ToScreen(440 - 46, 840);
            AssertColour(shot[rx, ry], p => p.R > 200 && p.G > 150 && p.B < 120, "the countdown ring should be gold on its left, where it empties last");
            var (ax, ay) = ToScreen(-30, 840);
            AssertColour(shot[ax, ay], p => p.R > 200 && p.G > 150 && p.B < 120, "the AD tag should be gold");
            var (kx, ky) = ToScreen(-500, -900);
            AssertColour(shot[kx, ky], p => p.R < 40 && p.G < 40 && p.B < 60, "the video covers the whole lobby");
            var (cx, cy) = ToScreen(-200, AdScreens.VideoCardPosition.Y - 420);
            AssertColour(shot[cx, cy], p => p.R > 200 && p.G < 120 && p.B > 80, "the call to action should be pink");
            Assert.Equal(1, ads.numberRewardedAdInSession);
        });
    }
}
