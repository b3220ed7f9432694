using Microsoft.Extensions.Logging;
using Quizora.Engine.Devices;
using Quizora.Game;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Tolva;
using Tolva.Aws;

namespace Quizora.Screen.Tests;

/// <summary>
/// What every screen test of the game shares: a backend of its own on loopback, the game's main scene loaded into
/// the real window, frames run until a state shows, captures, and a clean window for the next test.
/// </summary>
public abstract class GameScreenTest : IDisposable
{
    protected const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";

    protected GameScreenTest(ScreenFixture screen)
    {
        Screen = screen;
    }

    protected ScreenFixture Screen { get; }

    protected string ServerData { get; } = Directory.CreateTempSubdirectory("quizora-screen-server-").FullName;

    protected QuizoraServer? Backend { get; private set; }

    /// <summary>Screen pixels of canvas points: the 540×960 window shows the 1080×1920 canvas at half size, centred.</summary>
    protected static (int X, int Y) ToScreen(float canvasX, float canvasY) =>
        ((int)(ScreenFixture.Width / 2f + canvasX / 2f), (int)(ScreenFixture.Height / 2f - canvasY / 2f));

    protected static void AssertColour((byte R, byte G, byte B) pixel, Func<(byte R, byte G, byte B), bool> test, string what) =>
        Assert.True(test(pixel), $"{what}, was {pixel}");

    /// <summary>Fresh framework and game state with empty preferences, as on a first start.</summary>
    protected static void ResetState()
    {
        TolvaStaticState.Reset();
        TolvaAwsStaticState.Reset();
        Game.GameStaticState.Reset();
        Prefs.Store = new Engine.Storage.MemoryPreferenceStore();
    }

    /// <summary>
    /// "Main" on its own (no splash) against a fresh backend. <paramref name="prepare"/> runs once the state is
    /// fresh (to seed preferences); <paramref name="adjust"/> edits the built scene; <paramref name="backendSettings"/>
    /// are added to the backend's.
    /// </summary>
    protected void StartMain(Action? prepare = null, Action<Engine.Scenes.Scene>? adjust = null,
        IReadOnlyDictionary<string, string?>? backendSettings = null)
    {
        var host = Screen.Host!;
        var settings = new Dictionary<string, string?> { ["Aws:IdentityPoolId"] = Pool, ["Aws:Region"] = "eu-west-2" };
        foreach (var (key, value) in backendSettings ?? new Dictionary<string, string?>())
            settings[key] = value;
        Backend = QuizoraServer.StartAsync(new QuizoraServerOptions
        {
            DataDirectory = ServerData,
            Settings = settings,
            ConfigureLogging = logging => logging.ClearProviders(),
        }).GetAwaiter().GetResult();
        ResetState();
        prepare?.Invoke();
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        BackendEndpoints.Use(Backend.BaseAddress);
        var deployment = new QuizoraDeployment { IdentityPoolId = Pool };
        var name = "Main " + Guid.NewGuid().ToString("N");
        host.Scenes.Register(name, scene =>
        {
            MainScene.Build(scene, deployment);
            adjust?.Invoke(scene);
        });
        host.Scenes.LoadAdditive(name);
    }

    /// <summary>A returning player: consent settled and the wallet's welcome seen, so nothing covers the lobby.</summary>
    protected static void ReturningPlayer()
    {
        Prefs.SetBool(Monetisation.AdController.GDPRPopupSeenKey, true);
        Prefs.SetBool(Monetisation.AdController.GDPRConsentKey, true);
        Prefs.SetBool(Tolva.Wallet.TolvaWalletController.NewPlayerKey, false);
    }

    /// <summary>
    /// Spins in the loaded lobby, as a player would, until the server gives a prize (the backend grants more spins
    /// when the day's run out); the spin and its flashes are shortened so that tests do not wait on them.
    /// </summary>
    protected WheelOption SpinToPrize(float spinSeconds = 1f)
    {
        var host = Screen.Host!;
        var spinner = host.Scenes.FindFirst<Spinner>()!;
        var ui = host.Scenes.FindFirst<LobbyUIController>()!;
        var wheel = host.Scenes.FindFirst<Wheel>()!;
        wheel._spinDuration = wheel._velocityChecksStartTime = spinSeconds;
        wheel._highlightWedgeFlashDuration = 0.02f;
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
                    Testing.Backend.ServerSpins.Grant(Backend!, Account.UID);
                    Spinner.RefreshAllowance();
                    RunUntil(() => Spinner.TotalSpinsLeft > 0);
                }
                RunFor(0.6);
                spinner.SpinWheel();
                RunUntil(() => prize is not null && Wheel.CanSpin, 30);
            }
        }
        finally
        {
            Wheel.LandedOnPrize -= Landed;
        }
        Assert.False(prize!.IsEmpty, "the server gave no prize in 30 spins");
        RunFor(0.8);
        return prize;
    }

    protected void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not reach the state in time");
            Screen.Host!.RunFrame();
        }
    }

    protected void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        RunUntil(() => DateTime.UtcNow >= until, seconds + 5);
    }

    /// <summary>Draws and reads a capture; with QUIZORA_SCREENSHOTS set, also keeps a copy there to look at.</summary>
    protected PngReader Capture(string name, int frames = 2)
    {
        var shot = Screen.Capture(name, frames);
        if (Environment.GetEnvironmentVariable("QUIZORA_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(Screen.Folder, name + ".png"), Path.Combine(folder, name + ".png"), overwrite: true);
        }
        return shot;
    }

    public void Dispose()
    {
        Screen.Run(() =>
        {
            if (Screen.Host is { } host)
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
            Backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ResetState();
        });
        Directory.Delete(ServerData, recursive: true);
        GC.SuppressFinalize(this);
    }
}
