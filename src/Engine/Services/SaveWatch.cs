using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// Keeps track of the stored files whose last save failed. The game saves every second, so a
/// folder that cannot be written would fill the log: each file gets one line when its saves begin
/// to fail and one when it is saved again, and <see cref="Failing"/> tells the game to say so.
/// </summary>
public sealed class SaveWatch
{
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly Action<string>? _report;

    /// <param name="log">Where the lines go.</param>
    /// <param name="report">Takes the line of a file that stopped saving instead of <paramref name="log"/> (the runtime counts it as an error).</param>
    public SaveWatch(ILogger log, Action<string>? report = null)
    {
        _log = log;
        _report = report;
    }

    /// <summary>True while at least one file could not be written at its last save.</summary>
    public bool Failing => _failing.Count > 0;

    /// <summary>The files that could not be written at their last save.</summary>
    public IReadOnlyCollection<string> FailingFiles => _failing;

    /// <summary>A save of <paramref name="path"/> failed; only the first of a run of failures is told.</summary>
    public void Failed(string what, string path, string reason)
    {
        if (!_failing.Add(path)) return;
        var line = $"Could not save {what} to {path} ({reason.TrimEnd('.')}); the game goes on without it and tries again at each save";
        if (_report is not null) _report(line);
        else _log.LogError("{Problem}", line);
    }

    public void Saved(string what, string path)
    {
        if (_failing.Remove(path)) _log.LogInformation("{What} is being saved to {Path} again", what, path);
    }
}
