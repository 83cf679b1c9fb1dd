/*
 * Runs iterator-based coroutines for components. Start runs a routine to its first yield and
 * queues it in _added; Step merges that queue into _running and resumes each coroutine whose wait
 * is over. Advance turns a yielded value into wait fields on the Coroutine, and Ready reads those
 * fields back on later steps. Stopping only marks a coroutine as done; the sweep at the end of
 * Step takes it out of the list.
 */
using System.Collections;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>Advances coroutines once per frame after Update; a coroutine dies with its object.</summary>
public sealed class CoroutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    internal CoroutineRunner(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Includes coroutines that were stopped but not yet swept out by Step.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        // Like a direct call, the routine runs up to its first yield before StartCoroutine returns.
        Advance(co);
        // Goes to _added and not _running, because a coroutine may start another while Step is
        // walking _running.
        if (!co.IsDone) _added.Add(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.IsDone = true;
        co.Stack.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _running) if (co.Owner == owner) Stop(co);
        foreach (var co in _added) if (co.Owner == owner) Stop(co);
    }

    /// <summary>
    /// HasOwner is tested before GameObject is read, so a component without an owner is passed
    /// over.
    /// </summary>
    internal void StopAllOf(GameObject obj)
    {
        foreach (var co in _running) if (co.Owner.HasOwner && co.Owner.GameObject == obj) Stop(co);
        foreach (var co in _added) if (co.Owner.HasOwner && co.Owner.GameObject == obj) Stop(co);
    }

    internal void Step()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            // An inactive object ends its coroutines for good; they do not resume when it is
            // activated again.
            if (!co.Owner.Exists() || !co.Owner.GameObject.ActiveInHierarchy) { Stop(co); continue; }
            if (!Ready(co)) continue;
            Advance(co);
        }
        // Removal waits until the loop is over so that the indices above stay valid.
        _running.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine co)
    {
        // Stop also sets IsDone, so waiting on a coroutine that gets stopped ends the wait too.
        // Each condition is cleared once met and is not tested again.
        if (co.Awaiting is not null)
        {
            if (!co.Awaiting.IsDone) return false;
            co.Awaiting = null;
        }
        if (co.Until is not null)
        {
            if (!co.Until()) return false;
            co.Until = null;
        }
        if (_runtime.Time.FrameCount < co.WakeFrame) return false;
        var now = co.Realtime ? _runtime.Time.UnscaledTimeD : _runtime.Time.TimeD;
        return now >= co.WakeAt;
    }

    private void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _runtime.ReportError(ex, $"coroutine of {co.Owner}");
                Stop(co);
                return;
            }
            if (!moved)
            {
                // A finished nested routine hands control back to the one that yielded it, within
                // the same frame.
                co.Stack.Pop();
                continue;
            }
            var time = _runtime.Time;
            co.WakeFrame = 0;
            co.Realtime = false;
            switch (top.Current)
            {
                case null:
                    // Next frame, counted in frames so that it also resumes while time is paused.
                    co.WakeAt = double.NegativeInfinity;
                    // A yield of null in frame 10 gives WakeFrame 11, so a Step later in frame 10
                    // leaves the coroutine waiting.
                    co.WakeFrame = time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    // At game time 2.0 a wait of 0.5 gives WakeAt 2.5; the first Step at or past
                    // that time resumes it.
                    co.WakeAt = time.TimeD + w.Seconds;
                    co.Realtime = false;
                    return;
                case WaitForSecondsRealtime w:
                    co.WakeAt = time.UnscaledTimeD + w.Seconds;
                    co.Realtime = true;
                    return;
                case WaitUntil w:
                    co.Until = w.Predicate;
                    co.WakeAt = 0;
                    return;
                case WaitWhile w:
                    co.Until = () => !w.Predicate();
                    co.WakeAt = 0;
                    return;
                case Coroutine other:
                    co.Awaiting = other;
                    co.WakeAt = 0;
                    return;
                case IEnumerator nested:
                    // The nested routine starts at once, without costing a frame, and its own
                    // yields then suspend the whole stack.
                    co.Stack.Push(nested);
                    continue;
                default:
                    _runtime.Log.LogDebug("coroutine of {Owner} yielded {Value}; treated as one frame", co.Owner, top.Current);
                    co.WakeAt = double.NegativeInfinity;
                    co.WakeFrame = time.FrameCount + 1;
                    return;
            }
        }
        co.IsDone = true;
    }
}
