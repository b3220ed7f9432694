/*
 * Registers a callback with EngineLog for the current thread, gathers levels and messages in a
 * list, and ends the capture when disposed.
 */
using Quizora.Engine.Diagnostics;

namespace Quizora.Engine.Tests.Storage;

/// <summary>Collects what the engine logs on this thread while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(EngineLogLevel Level, string Message)> _lines = [];
    private readonly IDisposable _capture;

    public LogCapture()
    {
        _capture = EngineLog.CaptureOnCurrentThread((level, message) => _lines.Add((level, message)));
    }

    /// <summary>
    /// Builds a new list on every read, so one already taken does not grow.
    /// </summary>
    public IReadOnlyList<string> Warnings =>
        _lines.Where(line => line.Level == EngineLogLevel.Warning).Select(line => line.Message).ToList();

    public void Dispose() => _capture.Dispose();
}
