/*
 * Checks how the attribution controller and the desktop install referrer ask for a deferred deep
 * link and what they announce. A headless host runs the real components; ScriptedAttribution
 * counts and answers the controller's asks, while AttributionBackend records and answers the HTTP
 * requests behind the install referrer. Game time moves when a test steps the host, so the ask
 * counts are exact. The constructor sets static platform state, which is why the class belongs to
 * the lobby collection, whose tests do not run in parallel with each other.
 */
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Monetisation;
using Quizora.Monetisation.Sdk;
using Quizora.Testing.Game;
using Tolva;

namespace Quizora.Tests.Monetisation;

/// <summary>The deferred deep link: how often the attribution controller asks, what it announces, and the desktop's install referrer.</summary>
[Collection(Lobby.LobbyCollection.Name)]
public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own in-memory
    /// preferences and no stored "hasBeenAttributed", which would otherwise stop the asking.
    /// </summary>
    private readonly GameUnderTest _game = GameUnderTest.HostOnly(new HostOptions { InMemoryPreferences = true });

    private HeadlessGameHost Host => _game.Headless;

    public AttributionTests()
    {
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        Host.Scenes.CreateScene("Attribution Test");
        TolvaCommon.LoadingComplete = true;
    }

    /// <summary>
    /// Only the referrer parameter yields a code: the fourth row carries K7QW2M in utm_content
    /// alone and announces nothing. An answer without a usable code still ends the asking after one
    /// ask and sets the flag. With null no callback comes, so the controller stops at twenty asks
    /// and leaves the flag unset.
    /// </summary>
    public static TheoryData<string?, int, string[], bool> Answers => new()
    {
        // the service's answer (null: none ever) → asks made, codes announced, "hasBeenAttributed" afterwards
        { null, 20, [], false },
        { "{}", 1, [], true },
        { "{\"deferred_deeplink_url\":\"quizora://open?utm_source=referral&utm_content=K7QW2M&referrer=K7QW2M\"}", 1, ["K7QW2M"], true },
        { "{\"deferred_deeplink_url\":\"quizora://open?utm_source=referral&utm_content=K7QW2M\"}", 1, [], true },
        { "{\"deferred_deeplink_url\":\"quizora://open?referrer=\"}", 1, [], true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_controller_asks_until_the_first_answer_at_most_twenty_times_and_announces_the_referrer(string? answer, int asks, string[] codes, bool attributed)
    {
        var announced = new List<string>();
        AttributionController.OnReferralDetected += announced.Add;
        var service = new ScriptedAttribution(Host, answer);

        Start(service);
        // A double argument is game seconds, where an int counts frames; sixty seconds leaves room
        // for all twenty asks of the unanswered case.
        Host.Step(60.0);

        Assert.Equal(asks, service.Asks);
        Assert.Equal(codes, announced);
        Assert.Equal(attributed, Prefs.GetBool("hasBeenAttributed"));
    }

    [Fact]
    public void An_answer_stops_later_runs_from_asking_while_a_run_without_one_leaves_the_next_to_ask_again()
    {
        var unanswered = new ScriptedAttribution(Host, null);
        var first = Start(unanswered);
        Host.Step(60.0);
        GameObject.Destroy(first.GameObject);
        var again = new ScriptedAttribution(Host, "{}");
        var second = Start(again);
        Host.Step(60.0);
        GameObject.Destroy(second.GameObject);
        var later = new ScriptedAttribution(Host, "{}");
        Start(later);
        Host.Step(60.0);

        // The preferences carry the flag from run to run. Twenty unanswered asks leave it unset,
        // so the second run asks once; the answer to that sets it, and the third run does not ask
        // at all.
        Assert.Equal((20, 1, 0), (unanswered.Asks, again.Asks, later.Asks));
    }

    [Fact]
    public void Answers_to_overlapping_asks_of_a_slow_service_announce_once()
    {
        var announced = new List<string>();
        AttributionController.OnReferralDetected += announced.Add;
        // The first answer lands 2.5 seconds after its ask, when two more asks are already out.
        // Those are answered too within the ten seconds, with the same code, which must not be
        // announced again.
        var slow = new ScriptedAttribution(Host, "{\"deferred_deeplink_url\":\"quizora://open?referrer=K7QW2M\"}") { AnswerSeconds = 2.5 };

        Start(slow);
        Host.Step(10.0);

        Assert.Equal(3, slow.Asks);
        Assert.Equal(["K7QW2M"], announced);
    }

    /// <summary>
    /// The expected text is the link's whole query, utm parameters included. An answer without a
    /// link and a failed request both give null.
    /// </summary>
    public static TheoryData<string?, string?, string?> Referrers => new()
    {
        // the backend's error, its answer → the install referrer text
        { null, "{\"deferred_deeplink_url\":\"quizora://open?utm_source=referral&utm_content=K7QW2M&referrer=K7QW2M\"}", "utm_source=referral&utm_content=K7QW2M&referrer=K7QW2M" },
        { null, "{}", null },
        { "Connection refused", null, null },
    };

    [Theory]
    [MemberData(nameof(Referrers))]
    public void The_desktops_install_referrer_is_the_query_of_the_matched_link_asked_once_a_start(string? error, string? answer, string? expected)
    {
        var backend = new AttributionBackend(Host, error, answer);
        TolvaCommon.SetServerInterface(backend);
        TolvaEndpoints.FrameworkApiBaseUrl = "http://127.0.0.1:5080";
        var referrer = new AttributionInstallReferrer();
        var heard = new List<string?>();

        // Two calls come before the answer and one after it: the first two share the request in
        // flight, the third gets the kept result. This holds for null as well, so a refused
        // connection is not tried again by this instance.
        referrer.GetInstallReferrer(heard.Add);
        referrer.GetInstallReferrer(heard.Add);
        Host.Step(3);
        referrer.GetInstallReferrer(heard.Add);
        Host.Step(3);

        Assert.Equal([expected, expected, expected], heard);
        var (url, body) = Assert.Single(backend.Requests);
        Assert.Equal("http://127.0.0.1:5080/live/attribution", url);
        using var json = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(TolvaPlatform.DeviceUniqueIdentifier, json.RootElement.GetProperty("deviceId").GetString());
        Assert.Equal("linux", json.RootElement.GetProperty("platform").GetString());
    }

    [Fact]
    public void A_fresh_install_opened_from_an_invitation_announces_its_code_to_the_games_referrals_once_loaded()
    {
        // Loading must be unfinished before the processor is added: the backend can answer during
        // the first three frames, and the code has to be held until loading completes, neither
        // announced early nor lost.
        TolvaCommon.LoadingComplete = false;
        TolvaCommon.SetServerInterface(new AttributionBackend(Host, null,
            "{\"deferred_deeplink_url\":\"quizora://open?utm_source=referral&utm_content=K7QW2M&referrer=K7QW2M\"}"));
        TolvaPlatform.Devices!.InstallReferrer = new AttributionInstallReferrer();
        var announced = new List<string>();
        Quizora.Game.DeepLinkProcessor.OnOpenWithReferral += announced.Add;
        new GameObject("DeepLinkProcessor").AddComponent<Quizora.Game.DeepLinkProcessor>();
        Host.Step(3);
        Assert.Empty(announced);

        TolvaCommon.LoadingComplete = true;
        Host.Step(3);

        Assert.Equal(["K7QW2M"], announced);
    }

    /// <summary>
    /// The object stays inactive while the component is added, so that the scripted service is in
    /// place before activation lets the controller start.
    /// </summary>
    private static AttributionController Start(IAttributionSdk service)
    {
        var holder = new GameObject("AttributionController");
        holder.SetActive(false);
        var controller = holder.AddComponent<AttributionController>();
        controller.instance = service;
        holder.SetActive(true);
        return controller;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>An attribution service that answers every ask with <c>answer</c> after <see cref="AnswerSeconds"/>, or never.</summary>
    private sealed class ScriptedAttribution(HeadlessGameHost host, string? answer) : IAttributionSdk
    {
        public int Asks { get; private set; }

        public double AnswerSeconds { get; init; }

        public void Connect(string apiKey)
        {
        }

        /// <summary>
        /// The ask is counted before the answer is read, so unanswered asks count too. A null
        /// answer schedules no callback, while "{}" reads as data without a link and does call
        /// back.
        /// </summary>
        public void GetDeferredDeepLink(Action<IReadOnlyDictionary<string, string>> callback)
        {
            Asks++;
            if (AttributionEndpoint.Read(answer) is { } data)
                host.Tasks.Delay(AnswerSeconds, () => callback(data));
        }
    }

    /// <summary>The backend's HTTP side as the attribution endpoint answers it, a frame after each request.</summary>
    private sealed class AttributionBackend(HeadlessGameHost host, string? error, string? answer) : IServerFunctions
    {
        public List<(string Url, string Body)> Requests { get; } = [];

        public ServerRequestType ServerFunctionType => ServerRequestType.HTTP;

        public string? Qualifier { get; set; }

        public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null)
        {
            Requests.Add((endpoint, TolvaJson.Serialize(payload)));
            host.Tasks.Delay(0, () => callback(error, answer));
        }

        /// <summary>
        /// The overloads from here on throw, so that a request sent by another route fails loudly
        /// instead of waiting for a callback that never comes.
        /// </summary>
        public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
        public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
        public void Call(string endpoint, BasePayload payload, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();
        public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();
        public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
        public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();
    }
}
