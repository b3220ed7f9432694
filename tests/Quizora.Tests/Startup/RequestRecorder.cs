/*
 * Collects the formatted messages of loggers whose category ends in "RequestLog" and drops the
 * rest. The loggers share one concurrent queue, so server threads can write while a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quizora.Tests.Startup;

/// <summary>Keeps the backend's request-log lines ("POST /live/geo 200 …") so a test can tell which calls were made.</summary>
public sealed class RequestRecorder : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>
    /// The added space ends the path: "POST /live/geo" matches "POST /live/geo 200" but not "POST
    /// /live/geography 200".
    /// </summary>
    public bool Saw(string methodAndPath) => _lines.Any(l => l.StartsWith(methodAndPath + " ", StringComparison.Ordinal));

    /// <summary>
    /// Other categories get a logger without a queue, which reports itself disabled and writes
    /// nothing.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName.EndsWith("RequestLog", StringComparison.Ordinal) ? _lines : null);

    public void Dispose() { }

    private sealed class Logger(ConcurrentQueue<string>? lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => lines is not null;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines?.Enqueue(formatter(state, exception));
    }
}
