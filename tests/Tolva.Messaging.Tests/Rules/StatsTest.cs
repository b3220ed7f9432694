using Quizora.Engine.Diagnostics;

namespace Tolva.Messaging.Tests.Rules;

/// <summary>
/// A fresh framework per test, with the stats hooks answering from <see cref="Stats"/> as the stats engine would, and
/// the log lines of this thread captured.
/// </summary>
[Collection(MessagingStaticsCollection.Name)]
public abstract class StatsTest : IDisposable
{
    private readonly IDisposable _capture;

    protected StatsTest()
    {
        TolvaStaticState.Reset();
        TolvaCommon.GetStatsValue = key => Stats.TryGetValue(key, out var value) ? value : 0f;
        _capture = EngineLog.CaptureOnCurrentThread((level, text) => Lines.Add((level, text)));
    }

    /// <summary>Every stat by its full key.</summary>
    protected Dictionary<string, float> Stats { get; } = [];

    protected List<(EngineLogLevel Level, string Text)> Lines { get; } = [];

    protected IEnumerable<string> MessagingLines =>
        Lines.Select(l => l.Text).Where(t => t.StartsWith("T:Messaging - ", StringComparison.Ordinal)).Select(t => t["T:Messaging - ".Length..]);

    protected static void UseSessionPrefix(string prefix) => TolvaCommon.GetSessionPrefix = () => prefix;

    protected static Message Read(string json) =>
        TolvaJson.Deserialize<Message>(json) ?? throw new InvalidOperationException("no message in " + json);

    public virtual void Dispose()
    {
        _capture.Dispose();
        TolvaStaticState.Reset();
        GC.SuppressFinalize(this);
    }
}
