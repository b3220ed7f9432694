using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Storage;
using Tolva.Messaging.Tests.Rules;

namespace Tolva.Messaging.Tests.Engine;

/// <summary>
/// A fresh engine per test: a headless host for game time, a fake AWS transport the test answers, the player at
/// "Lobby", and every message handed to <see cref="TolvaMessaging.ShowMessage"/>, every event and every use of the
/// loading indicator recorded.
/// </summary>
public abstract class EngineTest : StatsTest
{
    protected EngineTest()
    {
        Prefs.Store = new MemoryPreferenceStore();
        TolvaPlatform.Devices = DeviceServices.CreateForTests();
        TolvaEvents.InitUserInfo();
        TolvaEvents.SetAccountInfo("message-player", "GB", "1");
        TolvaEvents.Subscribe(Events.Add);
        Host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        TolvaCommon.SetServerInterface(Server);
        TolvaCommon.ShowLoading = () => Loading.Add("show");
        TolvaCommon.HideLoading = () => Loading.Add("hide");
        TolvaMessaging.ShowMessage += Shown.Add;
        TolvaEvents.RecordTransition("Lobby");
    }

    protected HeadlessGameHost Host { get; }

    protected FakeMessageServer Server { get; } = new();

    protected List<Message> Shown { get; } = [];

    protected List<EventData> Events { get; } = [];

    protected List<string> Loading { get; } = [];

    protected IEnumerable<string?> ShownGuids => Shown.Select(m => m.guid);

    /// <summary>The engine started as the popup controller starts it, with the settings already in.</summary>
    protected void Start(string settings = "{}")
    {
        TolvaMessaging.Init(60);
        TolvaCommon.GameSettings = settings;
    }

    /// <summary>Started, its poll answered with these messages, and (unless told otherwise) the stats known.</summary>
    protected void StartWith(string messages, string settings = "{}", bool gotStats = true)
    {
        TolvaCommon.GotStats = gotStats;
        Start(settings);
        AnswerPoll(messages);
    }

    protected void AnswerPoll(string messages)
    {
        Assert.Null(Server.Next.Op);
        Server.Answer(null, "{\"messages\":[" + messages + "]}");
    }

    protected static void Transition(string to) => TolvaEvents.RecordTransition(to);

    protected static void StatRose(string key, float from, float to) => TolvaCommon.OnStatValueIncreased?.Invoke(key, from, to);

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }
}
