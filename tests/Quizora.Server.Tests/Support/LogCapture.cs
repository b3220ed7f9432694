/*
 * Collects log output in memory so that tests can search it: every logger created here writes to
 * the one queue that Lines exposes.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quizora.Server.Tests.Support;

/// <summary>Keeps every formatted log line (with exception text) the server writes.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Concurrent because server threads may log while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    /// <summary>
    /// Leaves the lines in place, so they can still be read after the provider is disposed.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts each level, so nothing is dropped at this point.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
