/*
 * Collects log lines from all the loggers it creates in one shared concurrent queue, in order of
 * arrival and without filtering by level, so tests can read while nodes write.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quorve.Realtime.Tests;

/// <summary>A log provider that keeps every line a node writes, for tests that read the log.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<Entry> m_Entries = new();

    /// <summary>
    /// Copies the queue on each read: a list already taken does not grow, so polling tests must
    /// read the property again.
    /// </summary>
    public IReadOnlyList<Entry> Entries => [.. m_Entries];

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Dispose()
    {
    }

    public sealed record Entry(string Category, LogLevel Level, string Message, Exception? Exception);

    private sealed class Writer(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.m_Entries.Enqueue(new Entry(category, logLevel, formatter(state, exception), exception));
    }
}
