using Microsoft.Extensions.Logging;

namespace Deadwave.LobbyServer;

/// <summary>
/// Repeated log lines about one client or one address: the first line of each reason is written;
/// repeats within the interval are only counted, and the count is written as one line once the
/// interval is over. One socket sending bad frames as fast as it can costs a line a second per
/// reason, not one per frame.
/// </summary>
internal sealed class LogThrottle
{
    private readonly Dictionary<string, Entry> _reasons = new(StringComparer.Ordinal);
    private readonly long _interval;
    private int _held;

    /// <param name="subject">Who the lines are about, for the count lines: "player 5 (10.0.0.1:4000)".</param>
    public LogThrottle(string subject, long intervalTicks)
    {
        Subject = subject;
        _interval = intervalTicks;
    }

    public string Subject { get; }

    /// <summary>True when the caller should write its line now; false when it has been counted instead.</summary>
    public bool Admit(string reason, LogLevel level, long now)
    {
        lock (_reasons)
        {
            if (!_reasons.TryGetValue(reason, out var entry))
            {
                _reasons[reason] = new Entry { LastAt = now, Level = level };
                return true;
            }
            // A held count is written first by Flush, so lines keep their order and pace.
            if (entry.Held == 0 && now - entry.LastAt >= _interval)
            {
                entry.LastAt = now;
                return true;
            }
            entry.Held++;
            _held++;
            return false;
        }
    }

    /// <summary>Writes the counts whose interval is over, or every count when <paramref name="all"/> (the subject is gone).</summary>
    public void Flush(ILogger log, long now, bool all)
    {
        if (Volatile.Read(ref _held) == 0) return;
        lock (_reasons)
        {
            foreach (var (reason, entry) in _reasons)
            {
                if (entry.Held == 0 || (!all && now - entry.LastAt < _interval)) continue;
                var seconds = (double)(now - entry.LastAt) / System.Diagnostics.Stopwatch.Frequency;
                log.Log(entry.Level, "{Subject}: {Count} more of \"{Reason}\" in the last {Seconds:F1} s", Subject, entry.Held, reason, seconds);
                _held -= entry.Held;
                entry.Held = 0;
                entry.LastAt = now;
            }
        }
    }

    private sealed class Entry
    {
        public long LastAt;
        public int Held;
        public LogLevel Level;
    }
}
