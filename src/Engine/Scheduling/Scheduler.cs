/*
 * Holds timed calls to component methods, measured in game time. Invoke arms an entry, and Step
 * collects the entries that are due, sorts them, runs them and moves dead ones to a pool for
 * reuse. Cancel only marks entries as dead, so it can be called from inside a running call.
 */
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// Delayed calls by name. The name is resolved once per (type, name) to a cached delegate; an
/// entry fires when game time reaches it, in order of due time, then of arming.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Rate;
        public long Seq;
        public bool Dead;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Scratch list for Step. Calls run from it and not from _entries, so they may arm new entries
    /// while it is being walked.
    /// </summary>
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _pool = new();
    private long _seq;

    /// <summary>
    /// Seq settles ties because List.Sort is not stable: entries due at 5.0 with Seq 3 and 7 fire
    /// in that order.
    /// </summary>
    private static readonly Comparison<Entry> ByDue = static (a, b) =>
        a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    public int Count
    {
        get
        {
            var n = 0;
            // Cancelled entries stay in the list until the next Step that sweeps them, so they are
            // left out here.
            foreach (var e in _entries) if (!e.Dead) n++;
            return n;
        }
    }

    /// <summary>Arms a call; a negative <paramref name="rate"/> fires once.</summary>
    public void Invoke(Component target, string methodName, float delay, float rate)
    {
        var call = OperationRegistry.ResolveParameterless(target.GetType(), methodName);
        if (call is null)
        {
            _runtime.Log.LogWarning("Trying to Invoke method {Type}.{Method} couldn't be called", target.GetType().Name, methodName);
            return;
        }
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Target = target;
        e.Name = methodName;
        e.Call = call;
        // A negative delay counts as zero. An entry armed during Step is not in _due, so it waits
        // for the next Step even with no delay.
        e.Due = _runtime.Time.TimeD + MathF.Max(delay, 0f);
        // Step repeats only a rate above zero, so zero also fires once.
        e.Rate = rate;
        e.Seq = _seq++;
        e.Dead = false;
        _entries.Add(e);
    }

    public void Cancel(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Target == target && (methodName is null || e.Name == methodName)) e.Dead = true;
    }

    internal void CancelAllOf(Component target) => Cancel(target, null);

    public bool IsInvoking(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Target == target && (methodName is null || e.Name == methodName)) return true;
        return false;
    }

    internal void Step()
    {
        if (_entries.Count == 0) return;
        var now = _runtime.Time.TimeD;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Dead && e.Due <= now) _due.Add(e);
        if (_due.Count > 1) _due.Sort(ByDue);
        foreach (var e in _due)
        {
            // An earlier call in this same pass may have cancelled the entry.
            if (e.Dead) continue;
            if (!e.Target.Exists()) { e.Dead = true; continue; }
            // Settled before the call, so a Cancel made inside it holds. The next time counts from
            // the old due time, not from now: due 2.0 with rate 0.5, run at 2.1, gives 2.5.
            if (e.Rate > 0f) e.Due += e.Rate;
            else e.Dead = true;
            try
            {
                e.Call(e.Target);
            }
            catch (Exception ex)
            {
                _runtime.ReportError(ex, $"delayed call {e.Target.GetType().Name}.{e.Name}");
            }
        }
        _due.Clear();
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Dead) continue;
            _entries.RemoveAt(i);
            // Cleared so that a pooled entry does not keep its component alive.
            e.Target = null!;
            e.Call = null!;
            _pool.Push(e);
        }
    }
}
