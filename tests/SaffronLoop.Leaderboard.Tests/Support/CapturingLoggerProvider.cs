/*
 * Collects log entries in memory for tests to inspect. CreateLogger hands its category and the
 * provider's one queue to a Logger, so entries from different categories end up together in the
 * order they were queued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace SaffronLoop.Leaderboard.Tests.Support;

/// <summary>Keeps every log entry with its structured fields, so a test can check what a line carries.</summary>
internal sealed class CapturingLoggerProvider : ILoggerProvider
{
    public sealed record Entry(string Category, LogLevel Level, string Message, IReadOnlyDictionary<string, object?> State);

    private readonly ConcurrentQueue<Entry> _entries = new();

    /// <summary>
    /// Copies the queue at each call, so a list already taken does not grow when the server logs
    /// more.
    /// </summary>
    public IReadOnlyList<Entry> Entries => [.. _entries];

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _entries);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<Entry> entries) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A state that is not a sequence of key-value pairs gives empty fields. ToDictionary
            // throws if a key occurs twice in one state.
            var fields = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? pairs.ToDictionary(p => p.Key, p => p.Value)
                : [];
            entries.Enqueue(new Entry(category, logLevel, formatter(state, exception), fields));
        }
    }
}
