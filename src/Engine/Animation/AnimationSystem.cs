namespace Deadwave.Engine;

/// <summary>
/// Advances every enabled animator after Update and before LateUpdate, then solves the rigs, so
/// hands follow the animated arms and LateUpdate (look-at, camera follow) sees the final pose.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Runtime _runtime;
    private readonly List<Animator> _animators = new();
    private readonly List<RigBuilder> _rigs = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Animator[] _animatorBuffer = [];
    private RigBuilder[] _rigBuffer = [];

    internal AnimationSystem(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.AfterUpdate += Step;
    }

    public int AnimatorCount => _animators.Count;

    /// <summary>True once per key: a content fault shared by a hundred zombies is logged once, not per instance.</summary>
    internal bool FirstTime(string key) => _reported.Add(key);

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a) => _animators.Remove(a);

    internal void Register(RigBuilder r)
    {
        if (!_rigs.Contains(r)) _rigs.Add(r);
    }

    internal void Unregister(RigBuilder r) => _rigs.Remove(r);

    private void Step(float dt)
    {
        // Events may enable, disable or destroy animators; step a copy of the list.
        var n = Snapshot(_animators, ref _animatorBuffer);
        for (var i = 0; i < n; i++)
        {
            var a = _animatorBuffer[i];
            _animatorBuffer[i] = null!;
            if (!a.Exists() || !a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception ex) { _runtime.ReportError(ex, $"{a}.Advance"); }
        }
        var m = Snapshot(_rigs, ref _rigBuffer);
        for (var i = 0; i < m; i++)
        {
            var r = _rigBuffer[i];
            _rigBuffer[i] = null!;
            if (!r.Exists() || !r.IsActiveAndEnabled) continue;
            try { r.Solve(); }
            catch (Exception ex) { _runtime.ReportError(ex, $"{r}.Solve"); }
        }
    }

    private static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count) buffer = new T[Math.Max(list.Count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return list.Count;
    }
}
