/*
 * Gives each wallet test a clean environment and the helpers to drive it. The constructor resets
 * the statics, plugs in the in-memory store, test devices and recorders, then starts a headless
 * host with a scene and a canvas. A test that needs the whole wallet calls StartWithBalance, which
 * goes through StartController, supplies the settings and answers the first request; others build
 * their screen on the canvas directly. Recorded events and log lines are read back through Count
 * and Logged. Dispose shuts the host down and resets the statics again, so tests must not run side
 * by side.
 */
using System.Numerics;
using Quizora.Engine.Devices;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Storage;
using Quizora.Engine.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet.Tests.Support;

/// <summary>
/// A fresh framework and wallet package per test: statics reset, preferences in memory, test device services,
/// captured log lines and analytics events, a headless host, and a wallet HTTP transport the test answers.
/// </summary>
[Collection(WalletCollection.Name)]
public abstract class WalletTest : IDisposable
{
    public const string Player = "wallet-player";

    private readonly IDisposable _capture;

    /// <summary>With <paramref name="fakeTransport"/> false, the test brings a real transport of its own.</summary>
    protected WalletTest(bool fakeTransport = true)
    {
        // Statics outlive a test instance, so they are cleared before anything is plugged in; a
        // reset further down would risk undoing the setup. Store, Devices, Transport and the two
        // lists already exist here, because property initialisers run before the constructor body.
        ResetStatics();
        Prefs.Store = Store;
        TolvaPlatform.Devices = Devices;
        TolvaEvents.InitUserInfo();
        TolvaEvents.SetAccountInfo(Player, "GB", "1");
        // Subscribing after the account is set keeps anything those two calls may raise out of
        // Events, so counts start with the test's own actions.
        TolvaEvents.Subscribe(Events.Add);
        _capture = EngineLog.CaptureOnCurrentThread((level, text) => Lines.Add((level, text)));
        // The fixed seed makes random choices repeat from run to run.
        Host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true, RandomSeed = 7 });
        Host.Scenes.CreateScene("Test");
        TolvaEndpoints.FrameworkApiBaseUrl = "https://api.example.com";
        if (fakeTransport)
            TolvaCommon.SetServerInterface(Transport);
        Canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
    }

    protected HeadlessGameHost Host { get; }

    protected MemoryPreferenceStore Store { get; } = new();

    protected DeviceServices Devices { get; } = DeviceServices.CreateForTests();

    protected FakeWalletTransport Transport { get; } = new();

    protected Canvas Canvas { get; }

    protected List<EventData> Events { get; } = [];

    protected List<(EngineLogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>
    /// Null until StartController has run, despite the non-nullable type; the same holds for
    /// Spawner and Target.
    /// </summary>
    protected TolvaWalletController Controller { get; private set; } = null!;

    protected JuiceSpawner Spawner { get; private set; } = null!;

    /// <summary>The icon the coins fly to.</summary>
    protected RectTransform Target { get; private set; } = null!;

    /// <summary>
    /// A wallet controller with a juice spawner of <paramref name="maxSpawns"/> coins and a plain target, started as
    /// the loading stage would; it waits for the settings.
    /// </summary>
    protected TolvaWalletController StartController(int maxSpawns = 50, Action<TolvaWalletController>? configure = null)
    {
        var spawnerObject = new GameObject("Juice", Canvas.Transform, rect: true);
        Spawner = spawnerObject.AddComponent<JuiceSpawner>();
        Spawner._maxSpawns = maxSpawns;
        // The coin is made as a template and handed to the spawner as the pattern for its items.
        var coin = GameObject.CreateTemplate("Coin", rect: true);
        coin.RectTransform.SizeDelta = new Vector2(64, 64);
        coin.AddComponent<Image>();
        coin.AddComponent<JuiceItem>();
        Spawner.spawnItemTemplate = coin;
        Target = Rect("Badge Icon", new Vector2(300, 850));
        var controllerObject = new GameObject("TolvaWalletController");
        // Inactive while the spawner, target and parent are assigned and the caller's changes
        // applied, so activation sees a fully wired controller.
        controllerObject.SetActive(false);
        Controller = controllerObject.AddComponent<TolvaWalletController>();
        Controller.juiceSpawner = Spawner;
        Controller.juiceTarget = Target;
        Controller.screenParent = Canvas.Transform;
        configure?.Invoke(Controller);
        controllerObject.SetActive(true);
        // The host steps once between activation and InitializeController, giving the new objects
        // their first update before the controller is initialised.
        Host.Step(1);
        Controller.InitializeController();
        return Controller;
    }

    /// <summary>A started controller whose first <c>get</c> has been answered with <paramref name="firstAnswer"/>.</summary>
    protected TolvaWalletController StartWithBalance(string firstAnswer, int maxSpawns = 50, string settings = "{}")
    {
        // The order matters: the controller waits for the settings, so they are assigned after the
        // start and before the answer to the request that follows from them.
        StartController(maxSpawns);
        TolvaCommon.GameSettings = settings;
        Transport.Answer(null, firstAnswer);
        return Controller;
    }

    protected RectTransform Rect(string name, Vector2 position)
    {
        var rect = new GameObject(name, Canvas.Transform, rect: true).RectTransform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(120, 120);
        return rect;
    }

    /// <summary>
    /// Needs a controller that already has a wallet, as after StartWithBalance; before that the
    /// null-forgiving access throws.
    /// </summary>
    protected float Balance => Controller.CurrentWallet!.WalletAmount;

    protected void RunUntil(Func<bool> condition, double maxSeconds = 60) => Host.RunUntil(condition, maxSeconds);

    /// <summary>
    /// Matches the whole description, case included; a partial match does not count.
    /// </summary>
    protected int Count(string description) => Events.Count(e => e.eventDescription == description);

    /// <summary>
    /// Compares the full text and ignores the level, so a test that cares about severity has to
    /// look in Lines.
    /// </summary>
    protected bool Logged(string text) => Lines.Exists(l => l.Text == text);

    /// <summary>A wallet answer as the server writes it.</summary>
    protected static string Answer(float amount, float? nftTotal = null, float nftBonus = 0, long nextWinTime = 0, long serverTime = 1_000, bool active = true) =>
        "{\"active\":" + (active ? "true" : "false") + ",\"currentAmount\":" + F(amount) + ",\"serverTime\":" + serverTime
        + ",\"winConfig\":{\"winRate\":0,\"amountPerWin\":5,\"winnableAmount\":5,\"canPlayFeature\":true,\"nextWinTime\":" + nextWinTime + "}"
        + (nftTotal is { } total ? ",\"nft\":{\"validNFTConnected\":true,\"currentBonusAmount\":" + F(nftBonus) + ",\"currentTotalAmount\":" + F(total) + "}" : "")
        + "}";

    /// <summary>
    /// JSON needs a point as decimal separator. With a culture that writes a comma, 499.9 would
    /// become 499,9 and break the answer.
    /// </summary>
    private static string F(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public virtual void Dispose()
    {
        // The host goes first, while log capture is still on, so lines written on this thread
        // during shutdown are still recorded. The statics are reset last, after the host has
        // stopped using them.
        Host.Dispose();
        _capture.Dispose();
        ResetStatics();
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        TolvaStaticState.Reset();
    }
}
