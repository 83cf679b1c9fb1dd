using System.Collections;

namespace Deadwave.Engine;

/// <summary>A running timed step sequence; returned by StartCoroutine so it can be stopped or awaited.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal double WakeAt;
    internal int WakeFrame;
    internal bool Realtime;
    internal Coroutine? Awaiting;
    internal Func<bool>? Until;

    public bool IsDone { get; internal set; }
}

/// <summary>Suspends a coroutine for a span of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a coroutine for a span of unscaled time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}
