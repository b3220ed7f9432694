using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Tests.Storage;

/// <summary>Collects what the engine logs while it is alive; restores the console sink when disposed.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(EngineLogLevel Level, string Message)> _lines = [];

    public LogCapture()
    {
        EngineLog.Sink = (level, message) => _lines.Add((level, message));
    }

    public IReadOnlyList<string> Warnings =>
        _lines.Where(line => line.Level == EngineLogLevel.Warning).Select(line => line.Message).ToList();

    public void Dispose() => EngineLog.Reset();
}
