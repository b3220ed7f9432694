namespace Quizora.Engine.Diagnostics;

/// <summary>
/// The engine's one log sink. The framework's own logger sits above this and routes its levels here;
/// tests swap the sink to capture lines.
/// </summary>
public static class EngineLog
{
    private static readonly Action<EngineLogLevel, string> DefaultSink = WriteToConsole;
    private static Action<EngineLogLevel, string> _sink = DefaultSink;

    [ThreadStatic]
    private static Action<EngineLogLevel, string>? _threadSink;

    /// <summary>Where lines go. Setting null restores the console sink.</summary>
    public static Action<EngineLogLevel, string> Sink
    {
        get => _sink;
        set => _sink = value ?? DefaultSink;
    }

    public static void Info(string message) => Write(EngineLogLevel.Info, message);

    public static void Warning(string message) => Write(EngineLogLevel.Warning, message);

    public static void Error(string message) => Write(EngineLogLevel.Error, message);

    /// <summary>Logs an exception that a guarded call caught, with what was being done.</summary>
    public static void Exception(string what, Exception exception) =>
        Write(EngineLogLevel.Error, $"{what}: {exception}");

    /// <summary>
    /// Sends the lines logged on this thread to <paramref name="sink"/> until the result is disposed;
    /// other threads keep logging to <see cref="Sink"/>. Lets tests capture their own lines in parallel.
    /// </summary>
    public static IDisposable CaptureOnCurrentThread(Action<EngineLogLevel, string> sink)
    {
        var previous = _threadSink;
        _threadSink = sink;
        return new Restore(previous);
    }

    public static void Write(EngineLogLevel level, string message)
    {
        try
        {
            (_threadSink ?? _sink)(level, message);
        }
        catch (Exception e)
        {
            // Logging never fails the caller; a broken sink falls back to the console.
            WriteToConsole(EngineLogLevel.Error, $"log sink failed: {e.Message}");
            WriteToConsole(level, message);
        }
    }

    /// <summary>Back to the console sink.</summary>
    public static void Reset() => _sink = DefaultSink;

    private sealed class Restore(Action<EngineLogLevel, string>? previous) : IDisposable
    {
        public void Dispose() => _threadSink = previous;
    }

    private static void WriteToConsole(EngineLogLevel level, string message)
    {
        var writer = level == EngineLogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level switch
        {
            EngineLogLevel.Warning => "[warn] " + message,
            EngineLogLevel.Error => "[error] " + message,
            _ => message,
        });
    }
}
