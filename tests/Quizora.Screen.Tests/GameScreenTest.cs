using Quizora.Game;
using Quizora.Scenes;
using Quizora.Server.Hosting;
using Tolva;
using Quizora.Testing.Game;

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

    /// <summary>The game as this test started it, on the window's host.</summary>
    protected GameUnderTest? Started { get; private set; }

    protected QuizoraServer? Backend => Started?.Server;

    /// <summary>Screen pixels of canvas points: the 540×960 window shows the 1080×1920 canvas at half size, centred.</summary>
    protected static (int X, int Y) ToScreen(float canvasX, float canvasY) =>
        ((int)(ScreenFixture.Width / 2f + canvasX / 2f), (int)(ScreenFixture.Height / 2f - canvasY / 2f));

    protected static void AssertColour((byte R, byte G, byte B) pixel, Func<(byte R, byte G, byte B), bool> test, string what) =>
        Assert.True(test(pixel), $"{what}, was {pixel}");

    /// <summary>
    /// "Main" on its own (no splash) against a fresh backend, on the window's clock held so that time moves only as
    /// the test steps it. <paramref name="prepare"/> runs once the state is fresh and the game wired (to seed
    /// preferences); <paramref name="adjust"/> edits the built scene; <paramref name="backendSettings"/> are added
    /// to the backend's.
    /// </summary>
    protected void StartMain(Action? prepare = null, Action<Engine.Scenes.Scene>? adjust = null,
        IReadOnlyDictionary<string, string?>? backendSettings = null)
    {
        Screen.Clock.Hold();
        Started = GameUnderTest.StartOn(Screen.Host!, new GameUnderTestOptions
        {
            BackendDataDirectory = ServerData,
            BackendSettings = backendSettings,
            Deployment = new QuizoraDeployment { IdentityPoolId = Pool },
            WithoutSplash = true,
            AdjustMain = adjust,
            Arrange = prepare,
        });
    }

    /// <summary>A returning player: consent settled and the wallet's welcome seen, so nothing covers the lobby.</summary>
    protected static void ReturningPlayer() => GameUnderTest.ReturningPlayer();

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

    /// <summary>
    /// Runs frames of <see cref="FrameSeconds"/> of game time until <paramref name="condition"/> holds, or fails
    /// once <paramref name="seconds"/> of game time have passed. While a request is out, each frame first waits up
    /// to its own length in real time for the answer, so the backend's speed does not decide what a frame shows.
    /// </summary>
    protected void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var host = Screen.Host!;
        var deadline = Screen.Clock.CurrentSeconds + seconds;
        while (!condition())
        {
            Assert.True(Screen.Clock.CurrentSeconds < deadline - 1e-9, "the game did not reach the state in time");
            if (host.Dispatcher.PendingBackgroundWork > 0 && host.Dispatcher.QueuedCount == 0)
                host.Dispatcher.WaitForWork(TimeSpan.FromSeconds(FrameSeconds));
            Step(FrameSeconds);
        }
    }

    /// <summary>Runs exactly <paramref name="seconds"/> of game time, in frames of <see cref="FrameSeconds"/>.</summary>
    protected void RunFor(double seconds)
    {
        var frames = (int)Math.Floor(seconds / FrameSeconds + 1e-9);
        for (var i = 0; i < frames; i++)
            Step(FrameSeconds);
        var rest = seconds - frames * FrameSeconds;
        if (rest > 1e-9)
            Step(rest);
    }

    /// <summary>The length of one stepped frame: 60 frames a second.</summary>
    protected const double FrameSeconds = 1.0 / 60.0;

    private void Step(double seconds)
    {
        Screen.Clock.Hold();
        Screen.Clock.Advance(seconds);
        Screen.Host!.RunFrame();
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

    /// <summary>Fresh framework and game state with empty preferences and a seeded random source, for a test that builds its own scene.</summary>
    protected static void ResetState()
    {
        GameUnderTest.ResetState();
        Prefs.Store = new Engine.Storage.MemoryPreferenceStore();
        Engine.Mathematics.GameRandom.Seed(5);
    }

    /// <summary>The window closes and the game starts again on the same preferences and backend.</summary>
    protected void RestartMain()
    {
        ClearWindow();
        (Started ?? throw new InvalidOperationException("Start the game first.")).Restart();
    }

    /// <summary>Every scene and what outlives scenes gone, so the next start builds its own.</summary>
    private void ClearWindow()
    {
        if (Screen.Host is not { } host)
            return;
        foreach (var scene in host.Scenes.Scenes.ToArray())
            host.Scenes.Unload(scene);
        // The ad overlay and controller outlive scenes; the next test builds its own.
        foreach (var overlay in host.Scenes.FindAll<Monetisation.HouseAdNetwork>(includeInactive: true))
            Engine.Objects.GameObject.Destroy(overlay.GameObject);
        foreach (var controller in host.Scenes.FindAll<Monetisation.AdController>(includeInactive: true))
            Engine.Objects.GameObject.Destroy(controller.GameObject);
        foreach (var popup in host.Scenes.FindAll<Onboarding.GDPRv2>(includeInactive: true))
            Engine.Objects.GameObject.Destroy(popup.GameObject);
        foreach (var messaging in host.Scenes.FindAll<Tolva.Messaging.TolvaMessagingController>(includeInactive: true))
        {
            if (messaging._parent is { } layer)
                Engine.Objects.GameObject.Destroy(layer.GameObject);
            Engine.Objects.GameObject.Destroy(messaging.GameObject);
        }
        host.RunFrame();
    }

    public void Dispose()
    {
        try
        {
            Screen.Run(() =>
            {
                try
                {
                    ClearWindow();
                    // Checks the host's errors, stops the backend and leaves fresh state for the next test.
                    Started?.Dispose();
                }
                finally
                {
                    GameUnderTest.ResetState();
                    Screen.Clock.Release();
                }
            });
        }
        finally
        {
            Directory.Delete(ServerData, recursive: true);
            GC.SuppressFinalize(this);
        }
    }
}
