using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Monetisation;
using Quizora.Scenes;
using Tolva;
using Quizora.Testing.Game;

namespace Quizora.Tests.Lobby;

/// <summary>
/// The real lobby (built by the game's own builder) in a headless host with the server's prize list, set up as it
/// is once loading completes. <paramref name="beforeLoad"/> runs before the scene is built, to arrange prefs or ads.
/// </summary>
public sealed class LobbyHarness : IDisposable
{
    /// <summary>What the host reports when the lobby's resume check reaches <see cref="PrizeServer"/>, which scripts no quiz calls.</summary>
    public const string UnscriptedResumeCheck = "Start of QuizResumeOffer on Quiz Resume Offer: InvalidOperationException: The lobby's test server has no function Coinora_StartQuiz";

    public static readonly string[] ServerPrizes = ["sats_10", "sats_25", "sats_50", "sats_100", "sats_250", "jackpot_1000"];

    public LobbyHarness(int seed = 1, Action? beforeLoad = null, WheelOption[]? options = null, bool fast = true, bool settle = true, Action<HeadlessGameHost>? services = null,
        Action<AdController>? ads = null, IReadOnlyList<string>? expectedErrors = null)
    {
        // The lobby's quiz-resume check asks a quiz function this server does not script; any other error fails the test.
        Game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true, RandomSeed = seed },
            [UnscriptedResumeCheck, .. expectedErrors ?? []]);
        Host = Game.Headless;
        Server = new PrizeServer(Host);
        TolvaCommon.SetServerInterface(Server);
        services?.Invoke(Host);
        var icons = PrizeArt.CreatePrizeIcons();
        ServerSettings.Settings = new GameSettings { wheelOptions = options ?? DefaultOptions(), referalSettings = new ReferalSettings { androidEnabled = true } };
        foreach (var option in ServerSettings.Settings.wheelOptions!)
            option.Icon = icons.GetPrizeIcon(option.spriteName);

        // What a player's earlier runs left in the prefs is there before the scene is; <paramref name="ads"/>
/// sets up the ad controller before it starts.
        beforeLoad?.Invoke();
        var scene = Host.Scenes.CreateScene("Lobby Test");
        var canvasObject = new GameObject("Canvas", scene, rect: true);
        Canvas = canvasObject.AddComponent<Canvas>();
        var adsObject = new GameObject("AdController", scene);
        Ads = adsObject.AddComponent<AdController>();
        Ads.InitializationTime = InitializationTime.ManualInitialization;
        ads?.Invoke(Ads);
        Ads.InitializeController();
        Root = Scenes.Lobby.Build(canvasObject.Transform, icons);
        Spinner = Root.GetComponent<Spinner>()!;
        Ui = Root.GetComponent<LobbyUIController>()!;
        Wheel = Root.GetComponentInChildren<Wheel>(includeInactive: true)!;
        Lights = Root.GetComponentInChildren<LightManager>(includeInactive: true)!;
        if (fast)
        {
            // The same wheel, turned quicker, so hundreds of spins fit in a test run.
            Wheel._spinDuration = 1.5f;
            Wheel._velocityChecksStartTime = 1.5f;
            Wheel._highlightWedgeFlashDuration = 0.02f;
            Wheel._pauseOnWinningWedge = 0.02f;
            Root.GetComponentInChildren<SnapToSegment>(includeInactive: true)!._snapDuration = 0.2f;
        }
        Wheel.LandedOnPrize += option => Landings.Add(option);
        TolvaCommon.LoadingComplete = true;
        // The lobby pops in before a player can press anything.
        Host.Step(settle ? 1.0 : 1.0 / 60.0);
    }

    /// <summary>The fresh state and host the lobby runs in, with the host's errors.</summary>
    public GameUnderTest Game { get; }

    public HeadlessGameHost Host { get; }

    /// <summary>The server that makes the lobby's spins.</summary>
    public PrizeServer Server { get; }

    public Canvas Canvas { get; }

    public GameObject Root { get; }

    public Spinner Spinner { get; }

    public LobbyUIController Ui { get; }

    public Wheel Wheel { get; }

    public LightManager Lights { get; }

    public AdController Ads { get; }

    public List<WheelOption> Landings { get; } = [];

    public static WheelOption[] DefaultOptions()
    {
        var sprites = new[] { "coins_small", "coins_medium", "coins_large", "coin_stack", "coin_chest", "jackpot" };
        var options = new WheelOption[ServerPrizes.Length];
        for (var i = 0; i < options.Length; i++)
            options[i] = new WheelOption { id = ServerPrizes[i], weighting = 1f / 12f, spriteName = sprites[i] };
        return options;
    }

    /// <summary>Spins the wheel itself (no allowance) and waits until it has landed and can spin again.</summary>
    public WheelOption SpinWheelAndLand()
    {
        var before = Landings.Count;
        Wheel.SpinWheel();
        Host.RunUntil(() => Landings.Count > before && Wheel.CanSpin, maxSeconds: 30);
        return Landings[^1];
    }

    /// <summary>A press of a button where a player would press it.</summary>
    public void Click(Button button)
    {
        var p = button.Transform.Position;
        new InputSimulator(Host, Canvas).Click(new Vector2(p.X, p.Y));
        Host.Step(2);
    }

    /// <summary>How far, in degrees, the wedge's icon sits from straight above the wheel's centre.</summary>
    public float DegreesFromTop(Wheel.Segment segment)
    {
        var centre = Wheel.Transform.Position;
        var icon = segment.Icon!.Transform.Position;
        var d = Vector2.Normalize(new Vector2(icon.X - centre.X, icon.Y - centre.Y));
        return MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    public void Dispose() => Game.Dispose();
}
