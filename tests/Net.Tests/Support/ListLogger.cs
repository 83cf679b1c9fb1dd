/*
 * Collects log lines in memory so tests can assert on them. One object serves as both provider and
 * factory, and the loggers it creates write to the same Lines queue, which Has searches. Has
 * ignores the category, so a match may come from any logger made here.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Deadwave.Net.Tests.Support;

/// <summary>Keeps every log line so a test can look for the ones the game promises.</summary>
public sealed class ListLoggerProvider : ILoggerProvider, ILoggerFactory
{
    /// <summary>
    /// A concurrent queue, because the transport logs from its background threads while the test
    /// thread searches.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Text)> Lines { get; } = new();

    /// <summary>
    /// The match is case-sensitive and may fall anywhere in the text; leaving level null accepts
    /// every level.
    /// </summary>
    public bool Has(string fragment, LogLevel? level = null) =>
        Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(ListLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Only the formatter's text is kept. An exception's message can be found by Has only if it
        /// is part of that text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((logLevel, category, formatter(state, exception)));
    }
}
