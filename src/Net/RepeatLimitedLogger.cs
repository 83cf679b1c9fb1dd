using Microsoft.Extensions.Logging;

namespace Deadwave.Net;

/// <summary>
/// A logger for lines that a server or peer can make us repeat at will. Each reason (the line's
/// message template) is written the first time; repeats within the interval are only counted,
/// and the count is written at most once per interval, so a flood of bad frames costs a line a
/// second instead of a line a frame. Reasons are templates from the code, never text off the
/// wire, so the table stays small. Used from one thread (the game's main thread).
/// </summary>
public sealed class RepeatLimitedLogger : ILogger
{
    private const string TemplateKey = "{OriginalFormat}";

    private readonly ILogger _inner;
    private readonly Func<double> _clock;
    private readonly double _interval;
    private readonly Dictionary<string, Reason> _reasons = new(StringComparer.Ordinal);

    /// <param name="clock">Seconds, from any origin.</param>
    public RepeatLimitedLogger(ILogger inner, Func<double> clock, double intervalSeconds = 1.0)
    {
        _inner = inner;
        _clock = clock;
        _interval = intervalSeconds;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => _inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => _inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!_inner.IsEnabled(logLevel)) return;
        var key = KeyOf(state, eventId);
        var now = _clock();
        if (_reasons.TryGetValue(key, out var reason))
        {
            if (now - reason.Written < _interval || reason.Repeats > 0)
            {
                reason.Repeats++;
                reason.Level = logLevel;
                if (now - reason.Written >= _interval) WriteRepeats(key, reason, now);
                return;
            }
        }
        else
        {
            reason = new Reason();
            _reasons[key] = reason;
        }
        reason.Written = now;
        _inner.Log(logLevel, eventId, state, exception, formatter);
    }

    /// <summary>Writes the counts that are due; call it once a frame so the last of a flood is reported too.</summary>
    public void Flush()
    {
        if (_reasons.Count == 0) return;
        var now = _clock();
        foreach (var (key, reason) in _reasons)
        {
            if (reason.Repeats > 0 && now - reason.Written >= _interval) WriteRepeats(key, reason, now);
        }
    }

    private void WriteRepeats(string key, Reason reason, double now)
    {
        _inner.Log(reason.Level, "{Count} more like \"{Reason}\" in the last {Seconds:0.0} s", reason.Repeats, key, now - reason.Written);
        reason.Repeats = 0;
        reason.Written = now;
    }

    private static string KeyOf<TState>(TState state, EventId eventId)
    {
        if (state is IReadOnlyList<KeyValuePair<string, object?>> values)
        {
            for (var i = values.Count - 1; i >= 0; i--)
            {
                if (values[i].Key == TemplateKey && values[i].Value is string template) return template;
            }
        }
        return typeof(TState).FullName + "#" + eventId.Id;
    }

    private sealed class Reason
    {
        public double Written;
        public int Repeats;
        public LogLevel Level;
    }
}
