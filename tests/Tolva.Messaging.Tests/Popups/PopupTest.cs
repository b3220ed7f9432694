using System.Net;
using System.Text.Json;
using Quizora.Engine.Devices;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Networking;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Quizora.Testing.Pictures;
using Tolva.Messaging.Scenes;

namespace Tolva.Messaging.Tests.Popups;

/// <summary>Tests that touch the framework's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PopupCollection
{
    public const string Name = "Messaging popups";
}

/// <summary>
/// A fresh framework per test with the popup controller built as the game builds it: a headless host, a server
/// transport the test answers, picture downloads answered by a stand-in network, and one ordered journal of what
/// left the game (server calls, opened links), so that tests can say what happened before what.
/// </summary>
[Collection(PopupCollection.Name)]
public abstract class PopupTest : IDisposable
{
    public const string Player = "popup-player";
    public const string StoreUrl = "https://store.example.com/quizora";

    private readonly IDisposable _capture;
    private readonly StubNetwork _network;
    private readonly WebRequests _web;

    protected PopupTest()
    {
        TolvaStaticState.Reset();
        Prefs.Store = new Quizora.Engine.Storage.MemoryPreferenceStore();
        Opener = new JournalUrlOpener(Journal);
        var devices = DeviceServices.CreateForTests();
        devices.UrlOpener = Opener;
        TolvaPlatform.Devices = devices;
        TolvaEvents.InitUserInfo();
        TolvaEvents.SetAccountInfo(Player, "GB", "1");
        TolvaEvents.Subscribe(Events.Add);
        _capture = EngineLog.CaptureOnCurrentThread((level, text) => Lines.Add((level, text)));
        Host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true, RandomSeed = 3, DataDirectory = DataFolder });
        Host.Scenes.CreateScene("Test");
        Transport = new JournalTransport(Journal);
        TolvaCommon.SetServerInterface(Transport);
        TolvaCommon.ShowLoading = () => Journal.Add("show loading");
        TolvaCommon.HideLoading = () => Journal.Add("hide loading");
        TolvaCommon.OnWalletData = text => Journal.Add("wallet " + text);
        _network = new StubNetwork(this);
        _web = new WebRequests(Host.Dispatcher, handler: _network);
        Host.Services.Set(new RemotePictureCache(_web, Host.Dispatcher, Path.Combine(DataFolder, "pictures")));
        Canvas = new GameObject("Lobby Canvas", rect: true).AddComponent<Canvas>();
        Keys = new InputSimulator(Host, Canvas);

        Controller = MessagingScreensBuilder.BuildController(Host.Scenes.CreateScene("Main"), StoreUrl);
        Host.Step(1);
        Controller.InitializeController();
    }

    protected string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "quizora-popups-" + Guid.NewGuid().ToString("N"));

    protected HeadlessGameHost Host { get; }

    protected TolvaMessagingController Controller { get; }

    protected Canvas Canvas { get; }

    protected InputSimulator Keys { get; }

    protected JournalTransport Transport { get; }

    protected JournalUrlOpener Opener { get; }

    /// <summary>Server calls ("call NAME op guid"), links ("open URL"), loading and wallet hand-offs, in order.</summary>
    protected List<string> Journal { get; } = [];

    protected List<EventData> Events { get; } = [];

    protected List<(EngineLogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>Addresses the stand-in network was asked for.</summary>
    protected List<string> Downloads { get; } = [];

    /// <summary>The stand-in network's answer to a picture request.</summary>
    protected Func<HttpResponseMessage> PictureAnswer { get; set; } = () => Ok(TestPng.Solid(300, 400, 255, 200, 61));

    protected static HttpResponseMessage Ok(byte[] body) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };

    protected static Message LinkMessage(string guid = "m-link", string url = "https://quizora.app/news") =>
        Make(guid, new MessageAction { type = MessageAction.ExternalLink, URL = url });

    protected static Message Make(string guid, MessageAction action) => new()
    {
        guid = guid,
        info = new MessageInfo { clickAction = action, imageURL = "https://cdn.example.com/live/messages/images/" + guid + ".png" },
    };

    /// <summary>Shows <paramref name="message"/> as the engine would and waits until its picture has arrived (or failed).</summary>
    protected void Show(Message message)
    {
        Controller.ShowMessage(message);
        Host.RunUntilIdle();
        Host.Step(2);
    }

    /// <summary>The popups on the layer, open or hidden with it.</summary>
    protected List<TolvaMessagingPopup> Popups =>
        Controller._parent is { IsAlive: true } layer
            ? layer.GameObject.GetComponentsInChildren<TolvaMessagingPopup>(includeInactive: true).Where(p => p.GameObject.IsAlive).ToList()
            : [];

    protected bool LayerShown => Controller._parent is { IsAlive: true } layer && layer.GameObject.ActiveInHierarchy;

    /// <summary>A key pressed as a player would, then the frames that apply it.</summary>
    protected void Press(Key key)
    {
        Keys.PressKey(key);
        Host.Step(2);
    }

    protected List<EventData> Named(string description) => Events.Where(e => e.eventDescription == description).ToList();

    public virtual void Dispose()
    {
        Host.Dispose();
        _web.Dispose();
        _network.Dispose();
        _capture.Dispose();
        TolvaStaticState.Reset();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private sealed class StubNetwork(PopupTest test) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (test.Downloads)
                test.Downloads.Add(request.RequestUri!.ToString());
            return Task.FromResult(test.PictureAnswer());
        }
    }
}

/// <summary>Opens nothing: writes "open URL" into the journal; with <see cref="NoBrowser"/> it then reports, as a desktop without a browser does.</summary>
public sealed class JournalUrlOpener(List<string> journal) : IUrlOpener
{
    public bool NoBrowser { get; set; }

    public bool Open(string url, Action<string>? failed = null)
    {
        journal.Add("open " + url);
        if (NoBrowser)
            failed?.Invoke("xdg-open: no method available for opening '" + url + "'");
        return true;
    }
}

/// <summary>
/// The AWS transport as the popups see it: each call goes into the journal as "call NAME op guid" and waits for the test
/// to answer it on the main thread, as the network would.
/// </summary>
public sealed class JournalTransport(List<string> journal) : IServerFunctions
{
    public sealed record Request(string Endpoint, string Body, Action<string?, string?>? Answer)
    {
        public string? Field(string name) =>
            JsonDocument.Parse(Body).RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }

    public List<Request> Calls { get; } = [];

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    public string? Qualifier { get; set; }

    public Request Claim => Calls.Single(c => c.Endpoint == "Framework-ClaimInstantReward");

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) => Add(endpoint, payload, callback);

    public void Call(string endpoint, BasePayload payload, string? qualifier = null) => Add(endpoint, payload, null);

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();

    /// <summary>The engine's poll: answered with JSON text, read as the real transport reads it.</summary>
    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        Add(endpoint, new BasePayload(), (error, text) => callback(error, text is null ? null : TolvaJson.Deserialize<T>(text)));

    public void Call(string endpoint, object untypedObject, string? qualifier = null) => throw new NotSupportedException();

    public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();

    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();

    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class => throw new NotSupportedException();

    private void Add(string endpoint, BasePayload payload, Action<string?, string?>? callback)
    {
        var request = new Request(endpoint, TolvaJson.Serialize(payload), callback);
        Calls.Add(request);
        journal.Add(("call " + endpoint + " " + (request.Field("op") ?? "") + " " + (request.Field("guid") ?? request.Field("messageGuid"))).Replace("  ", " ", StringComparison.Ordinal));
    }
}
