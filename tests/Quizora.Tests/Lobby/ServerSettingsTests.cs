/*
 * Checks how ServerSettings loads its options, takes the outcome drawn in advance, and handles
 * spins that fail or allowance answers that arrive out of order. Most tests queue replies on the
 * scripted server, which answers inside the call, so no frames are stepped. The last test swaps in
 * HeldServer to choose the order of answers itself. ServerSettings keeps its results in static
 * members, so the constructor and Dispose both reset them.
 */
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

    /// <summary>
    /// Manual initialization leaves the start to each test, which can then look at the state before
    /// and after. The server is set after the reset, as the reset would otherwise come between it
    /// and the test.
    /// </summary>
    public ServerSettingsTests()
    {
        TolvaStaticState.Reset();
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
    }

    [Fact]
    public void Loading_waits_for_the_settings_then_gives_every_option_its_icon_and_an_unknown_sprite_the_default()
    {
        _settings.InitializeController();
        Assert.Equal(ControllerStatus.Initializing, _settings.Status);
        Assert.False(ServerSettings.GotSettings);

        // Assigning the raw JSON is what completes the initialization: the status changes without
        // a frame being stepped. The second option names a sprite that has no icon, to reach the
        // default.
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

    /// <summary>
    /// The salt revealed for the current outcome unless a test gives another. The retry test uses
    /// it, where no earlier answer has brought a commitment for it to match.
    /// </summary>
    private const string Salt = "5a17";

    /// <summary>
    /// Builds a next-spin answer. The commitment covers the next outcome with the salt "salt-of-"
    /// plus its id, so the answer that later makes this outcome current has to reveal that same
    /// salt. With no current outcome, the salt is null too.
    /// </summary>
    private static string Answer(string? currentId, int currentAmount, string nextId, int nextAmount, string? salt = Salt) =>
        System.Text.Json.JsonSerializer.Serialize(new
        {
            nextWinId = nextId,
            nextPrizeAmount = nextAmount,
            nextCommitment = ServerSettings.CommitmentOf(nextId, nextAmount, "salt-of-" + nextId),
            currentWinId = currentId,
            currentPrizeAmount = currentAmount,
            currentSalt = currentId is null ? null : salt,
        });

    [Fact]
    public void Once_loaded_the_game_asks_for_the_drawn_outcome_and_a_spin_lands_on_it_then_moves_one_ahead()
    {
        // The first reply is for the pending question and has no current outcome. The second makes
        // sats_25 current, and so reveals the salt its commitment was made with in the first.
        _server.Reply(Answer(null, 0, "sats_25", 25))
            .Reply(Answer("sats_25", 25, "jackpot_1000", 1000, salt: "salt-of-sats_25"));
        _settings.InitializeController();
        TolvaCommon.GameSettings = """{"wheelOptions": []}""";
        TolvaCommon.LoadingComplete = true;

        // No spin has been asked for yet: the first reply was used up by the question that loading
        // itself sets off.
        Assert.Equal(("sats_25", 25), (ServerSettings.NextWinId, ServerSettings.NextWinAmount));
        SpinOutcome? spun = null;
        ServerSettings.RequestSpin((outcome, _) => spun = outcome, f => Assert.Fail(f.Reason));

        Assert.Equal(new SpinOutcome("sats_25", 25), spun);
        Assert.Equal(new SpinOutcome("sats_25", 25), ServerSettings.Outcomes.ThisSpin);
        // The spin moves everything one ahead: 25 goes from next to current, and the jackpot
        // becomes next.
        Assert.Equal(("jackpot_1000", 1000, 25), (ServerSettings.NextWinId, ServerSettings.NextWinAmount, ServerSettings.CurrentWinAmount));
        // A payload without an op is a spin. The list also shows that loading asked just once.
        Assert.Equal(["pending", null], _server.Payloads.Select(p => ((NextSpinPayload)p).op));
        Assert.True(ServerSettings.GotFirstSpin);
    }

    /// <summary>
    /// Each row holds a label, the scripted answer, whether the failure counts as a refusal, and
    /// its reason. An empty reason means the text is not checked, as for answers that came but
    /// could not be used.
    /// </summary>
    public static TheoryData<string, Action<ScriptedServer>, bool, string> Failures => new()
    {
        { "no answer", s => s.Fail("Coinora_GetNextSpin could not be reached: Connection refused"), false, "Coinora_GetNextSpin could not be reached: Connection refused" },
        { "a refusal", s => s.Refuse("Spins are paused for maintenance."), true, "Spins are paused for maintenance." },
        { "garbled", s => s.Reply("{\"nextWinId\": 4"), false, "" },
        { "no outcome", s => s.Reply("{}"), false, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_spin_without_a_usable_answer_is_not_made_and_the_same_press_is_asked_for_again(string _, Action<ScriptedServer> answer,
        bool refused, string reason)
    {
        // Known values are set directly, so that the check after the failure can show that none of
        // the three was touched.
        ServerSettings.NextWinId = "sats_50";
        ServerSettings.NextWinAmount = 50;
        ServerSettings.CurrentWinAmount = 10;
        answer(_server);
        // Queued behind the failing answer, so the second request gets it.
        _server.Reply(Answer("sats_50", 50, "empty", 0));
        SpinFailure? failure = null;
        var spun = 0;

        ServerSettings.RequestSpin((_, _) => spun++, f => failure = f);

        Assert.Equal(0, spun);
        Assert.Equal(refused, failure!.Refused);
        if (reason.Length > 0)
            Assert.Equal(reason, failure.Reason);
        // A failed spin must leave the outcome as it was, or the wheel could land on something the
        // server never made current.
        Assert.Equal(("sats_50", 50, 10), (ServerSettings.NextWinId, ServerSettings.NextWinAmount, ServerSettings.CurrentWinAmount));

        ServerSettings.RequestSpin((_, _) => spun++, f => Assert.Fail(f.Reason));
        Assert.Equal(1, spun);
        var ids = _server.Payloads.Select(p => ((NextSpinPayload)p).spinId).ToList();
        Assert.NotNull(ids[0]);
        // The repeated request carries the same spin id, which lets a server recognise the press.
        // PrizeServer, for one, then returns its last answer again and spends no second spin.
        Assert.Equal(ids[0], ids[1]);
    }

    /// <summary>Keeps every next-spin call's callback, to be answered in whatever order the test chooses.</summary>
    private sealed class HeldServer : IServerFunctions
    {
        /// <summary>
        /// In the order of the calls, so the index tells which question a callback belongs to.
        /// Nothing is answered until the test invokes one.
        /// </summary>
        public List<Action<string?, string?>> Held { get; } = [];

        public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

        public string? Qualifier { get; set; }

        public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) => Held.Add(callback);

        public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
        public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
        public void Call(string endpoint, BasePayload payload, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();
        public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
    }

    [Fact]
    public void An_older_allowance_answer_that_arrives_last_does_not_replace_the_newer_count()
    {
        var held = new HeldServer();
        // In place of the scripted server, which answers at once.
        TolvaStaticState.Reset();
        TolvaCommon.SetServerInterface(held);
        var shown = new List<int>();
        // Subscribed after the reset, and collects each count announced, so an unwanted second
        // announcement would show up too.
        ServerSettings.OnSpinAllowance += a => shown.Add(a.SpinsLeft);

        // The pending question becomes Held[0] and the allowance question Held[1]. Both are open
        // at once, which a server that answers at once could not bring about.
        ServerSettings.GetPendingSpin();
        ServerSettings.RequestAllowance();
        // The later question is answered first: one spin left, since the others went on another device.
        held.Held[1](null, """{"spinsLeft":1,"bonusSpinsLeft":0,"maxSpins":3,"nextFreeSpinsAt":1767225600000}""");
        // The older answer still says 3 spins left. Taking its count would undo the 1 already
        // shown.
        held.Held[0](null, """{"nextWinId":"sats_10","nextPrizeAmount":10,"spinsLeft":3,"bonusSpinsLeft":0,"maxSpins":3}""");

        Assert.Equal([1], shown);
        // The time of the next free spins is sent as Unix milliseconds. The older answer has no
        // such field, so it must not clear the value either.
        Assert.Equal(new SpinAllowance(1, 0, 3, DateTimeOffset.FromUnixTimeMilliseconds(1767225600000)), ServerSettings.Allowance);
        // The pending outcome itself is still taken: only the count was older.
        Assert.Equal("sats_10", ServerSettings.NextWinId);
    }
}
