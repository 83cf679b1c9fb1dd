/*
 * Serves as both provider and logger, so lines from all categories and levels land in one list, in
 * call order, for tests to search.
 */
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine.Tests.Services;

/// <summary>Collects formatted log lines with their level and the exception they carry, if any.</summary>
internal sealed class LogLines : ILoggerProvider, ILogger
{
    public readonly List<(LogLevel Level, string Text, Exception? Exception)> Lines = new();
    public ILogger CreateLogger(string categoryName) => this;
    public void Dispose() { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    /// <summary>
    /// The formatter runs at once, so the text is kept as it was when logged.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add((logLevel, formatter(state, exception), exception));
}
