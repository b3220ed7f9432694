using Quizora.Engine.Diagnostics;
using Quizora.Engine.Storage;

namespace Tolva.Stats.Tests.Support;

/// <summary>
/// A fresh framework per test: statics reset, preferences in memory, a player identity, captured log lines, every
/// reported stat rise, and an AWS transport the test answers.
/// </summary>
[Collection(StatsCollection.Name)]
public abstract class StatsTest : IDisposable
{
    /// <summary>The stats section most tests use: prefixes "total" and "session", a table of rules.</summary>
    protected const string Settings = """
        {
          "statsSettings": {
            "totalPrefix": "total",
            "sessionPrefix": "session",
            "trackedStats": {
              "Popup_Clicked": [ { "propertyToIncrement": "Clicks", "incrementBy": "1" } ],
              "Quiz_Finished": [
                { "propertyToIncrement": "Quizzes", "incrementBy": "1" },
                { "propertyToIncrement": "Sats", "incrementBy": "numberInfo" }
              ]
            }
          }
        }
        """;

    private readonly IDisposable _capture;

    protected StatsTest()
    {
        TolvaStaticState.Reset();
        Prefs.Store = Store;
        TolvaEvents.InitUserInfo();
        TolvaEvents.SetAccountInfo("stats-player", "GB", "1");
        TolvaCommon.SetServerInterface(Transport);
        TolvaCommon.OnStatValueIncreased += (key, old, now) => Increases.Add((key, old, now));
        TolvaCommon.OnStatsSet += () => StatsSetCount++;
        _capture = EngineLog.CaptureOnCurrentThread((level, text) => Lines.Add((level, text)));
    }

    protected MemoryPreferenceStore Store { get; } = new();

    protected FakeAwsTransport Transport { get; } = new();

    protected List<(string Key, float Old, float New)> Increases { get; } = [];

    protected int StatsSetCount { get; private set; }

    protected List<(EngineLogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>The engine started and handed <paramref name="settings"/>, as at the game's start.</summary>
    protected void Start(string settings = Settings)
    {
        TolvaStatsTracking.Init();
        TolvaCommon.GameSettings = settings;
    }

    protected static void Record(string description, float? numberInfo = null, float? numberInfo2 = null) =>
        TolvaEvents.RecordEvent("Lobby", description, numberInfo, numberInfo2: numberInfo2);

    protected static float Stat(string key) => TolvaCommon.GetCurrentStatValue(key);

    /// <summary>The saved lifetime map, or null when nothing is saved.</summary>
    protected Dictionary<string, float>? Saved() =>
        Store.HasKey("PlayerStats") ? TolvaJson.Deserialize<Dictionary<string, float>>(Store.GetString("PlayerStats", "")) : null;

    /// <summary>The lines the stats engine wrote, without their prefix.</summary>
    protected List<string> StatsLines() =>
        Lines.Where(l => l.Text.StartsWith("T:Stats - ", StringComparison.Ordinal)).Select(l => l.Text["T:Stats - ".Length..]).ToList();

    /// <summary>Answers the lifetime stats call as the server would.</summary>
    protected void AnswerStats(string? error, string? dictionary)
    {
        var call = Assert.Single(Transport.Calls);
        call.Answer(error, error is null ? TolvaJson.Serialize(new LifetimeStatsReturnObj { dictionary = dictionary }) : null);
    }

    public virtual void Dispose()
    {
        _capture.Dispose();
        TolvaStaticState.Reset();
        GC.SuppressFinalize(this);
    }
}
