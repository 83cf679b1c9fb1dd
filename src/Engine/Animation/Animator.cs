using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the base layer (layer 0, the only
/// one): advances normalised time, follows transitions, fires clip events through the
/// object's operations, and poses the bones its curves name. A cross-fade makes the new state
/// current at once (the old pose fades out under it), so a caller that checks the current state
/// every frame does not restart the fade.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;

    /// <summary>State to start in instead of the controller's default; none when empty.</summary>
    public string StartState = "";

    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal);
    // What was warned of, kept as given: a missing state asked for every frame builds no key.
    private readonly HashSet<string> _warnedStates = new(StringComparer.Ordinal);
    private readonly HashSet<int> _warnedHashes = new();
    private readonly HashSet<string> _warnedEvents = new(StringComparer.Ordinal);
    private readonly HashSet<int> _warnedLayers = new();
    private Channel[] _channels = [];
    // Shared with the other animators of the controller (see BindingPlan): read only.
    private Dictionary<AnimatorStateData, Curve?[]>? _stateCurves;
    private AnimatorController? _boundTo;
    private AnimatorStateData? _state;
    private float _time;
    private float _eventCursor;
    private bool _cursorInclusive;
    private int _playSerial;

    // Overwritten whenever a fade starts, so a reused copy keeps it.
    [KeptOnReuse] private Pose[] _fadeFrom = [];

    // The last binding: a reused copy's bones are the same transforms, back at the template's rest
    // pose, so it binds to the same controller again without making its channels anew.
    [KeptOnReuse] private AnimatorController? _keptFor;
    [KeptOnReuse] private Channel[] _keptChannels = [];
    [KeptOnReuse] private Dictionary<AnimatorStateData, Curve?[]>? _keptCurves;
    private float _fadeElapsed;
    private float _fadeLength;

    /// <summary>The fixed state-name hash (<see cref="AnimatorHash"/>).</summary>
    public static int StringToHash(string name) => AnimatorHash.StringToHash(name);

    /// <summary>Name of the current state; "" before any.</summary>
    public string CurrentStateName
    {
        get
        {
            EnsureBound();
            return _state?.Name ?? "";
        }
    }

    public bool IsInTransition(int layer = 0)
    {
        EnsureBound();
        return layer == 0 && _fadeLength > 0f;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        EnsureBound();
        if (layer != 0 || _state is null) return new AnimatorStateInfo("", 0, 0, 0f, 0f, false);
        return new AnimatorStateInfo(_state.Name, _state.ShortNameHash, _state.FullPathHash, _time, _state.Length, _state.Loop);
    }

    /// <summary>Clips playing on the layer: 0 with no controller, no state, or a state without a clip.</summary>
    public int GetCurrentClipCount(int layer = 0)
    {
        EnsureBound();
        return layer == 0 && _state is { HasClip: true } ? 1 : 0;
    }

    // ---- playing ---------------------------------------------------------------------------

    /// <summary>Switches at once to the state (short name or "Base Layer." path) from the given normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!CheckLayer(layer)) return;
        var s = Resolve(stateName);
        if (s is not null) Enter(s, normalizedTime, 0f);
    }

    /// <summary>Play by short-name or full-path hash; an unknown hash (for example from the network) is logged and ignored.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!CheckLayer(layer)) return;
        var s = Resolve(stateHash);
        if (s is not null) Enter(s, normalizedTime, 0f);
    }

    /// <summary>Blends into the state over <paramref name="normalizedTransitionDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!CheckLayer(layer)) return;
        var s = Resolve(stateName);
        if (s is not null) Enter(s, normalizedTimeOffset, FadeSeconds(normalizedTransitionDuration, s));
    }

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!CheckLayer(layer)) return;
        var s = Resolve(stateHash);
        if (s is not null) Enter(s, normalizedTimeOffset, FadeSeconds(normalizedTransitionDuration, s));
    }

    // ---- parameters ------------------------------------------------------------------------

    public void SetFloat(string name, float value) => _params[name] = float.IsFinite(value) ? value : 0f;
    public float GetFloat(string name) => Param(name);
    public void SetInteger(string name, int value) => _params[name] = value;
    public int GetInteger(string name) => (int)Param(name);
    public void SetBool(string name, bool value) => _params[name] = value ? 1f : 0f;
    public bool GetBool(string name) => Param(name) != 0f;
    public void SetTrigger(string name) => _params[name] = 1f;
    public void ResetTrigger(string name) => _params[name] = 0f;

    // ---- stepping (called by the animation system) -----------------------------------------

    public override void OnEnable() => Runtime.Animation.Register(this);
    public override void OnDisable() => Runtime.Animation.Unregister(this);

    internal void Advance(float dt)
    {
        EnsureBound();
        if (_state is null) return;
        var state = _state;
        var serial = _playSerial;
        var scaled = dt * Speed;
        var prev = _time;
        if (state.HasClip) _time += scaled * StateSpeed(state) / state.Length;
        if (_fadeLength > 0f)
        {
            _fadeElapsed += scaled;
            if (_fadeElapsed >= _fadeLength) _fadeLength = 0f;
        }
        FireEvents(state, serial);
        if (serial == _playSerial) FollowTransitions(prev);
        ApplyPose();
    }

    private float StateSpeed(AnimatorStateData s)
    {
        var v = s.Speed;
        if (s.SpeedParameter.Length > 0) v *= Param(s.SpeedParameter);
        return MathF.Max(v, 0f);
    }

    private void Enter(AnimatorStateData s, float normalizedTime, float fadeSeconds)
    {
        EnsureBound();
        if (fadeSeconds > 0f && _state is not null)
        {
            if (_fadeFrom.Length != _channels.Length) _fadeFrom = new Pose[_channels.Length];
            for (var i = 0; i < _channels.Length; i++) _fadeFrom[i] = _channels[i].Read();
            _fadeElapsed = 0f;
            _fadeLength = fadeSeconds;
        }
        else
        {
            _fadeLength = 0f;
        }
        _state = s;
        _time = float.IsFinite(normalizedTime) ? MathF.Max(normalizedTime, 0f) : 0f;
        _eventCursor = _time;
        _cursorInclusive = true;
        _playSerial++;
    }

    private float FadeSeconds(float normalized, AnimatorStateData to)
    {
        if (!float.IsFinite(normalized) || normalized <= 0f) return 0f;
        var basis = _state is { HasClip: true } ? _state.Length : to.Length;
        return normalized * basis;
    }

    /// <summary>
    /// Fires each event whose time was passed since the last step, once per pass of a loop
    /// (a non-looping clip has one pass). An event may switch state; the rest of the old
    /// state's events are then dropped.
    /// </summary>
    private void FireEvents(AnimatorStateData state, int serial)
    {
        var from = _eventCursor;
        var to = _time;
        var inclusive = _cursorInclusive;
        _eventCursor = to;
        _cursorInclusive = false;
        if (state.Events.Count == 0 || to < from || (to == from && !inclusive)) return;
        var firstPass = (int)MathF.Floor(from);
        var lastPass = state.Loop ? (int)MathF.Floor(to) : 0;
        // A long frame on a short loop would otherwise replay the same event hundreds of times.
        lastPass = Math.Min(lastPass, firstPass + 8);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var e in state.Events)
            {
                var at = pass + Math.Clamp(e.Time, 0f, 1f);
                var after = inclusive ? at >= from : at > from;
                if (!after || at > to) continue;
                Fire(e);
                if (serial != _playSerial || _state is null) return;
            }
        }
    }

    private void Fire(AnimationEventData e)
    {
        if (e.Function.Length == 0) return;
        var any = Runtime.Operations.Send(GameObject, e.Function, e.Parameter.Length == 0 ? null : e.Parameter);
        if (!any && _warnedEvents.Add(e.Function))
            Runtime.Log.LogWarning("Animation event {Function} on {Object} has no receiver", e.Function, GameObject.Name);
    }

    private void FollowTransitions(float prevTime)
    {
        if (Controller is null || _state is null || _fadeLength > 0f) return;
        foreach (var t in Controller.Transitions)
        {
            if (t.IsFromAny ? t.To == _state.Name : t.From != _state.Name) continue;
            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, prevTime)) continue;
            if (!ConditionsHold(t)) continue;
            var to = Controller.FindState(t.To);
            if (to is null) continue;
            foreach (var c in t.Conditions)
            {
                if (IsTrigger(c.Parameter)) _params[c.Parameter] = 0f;
            }
            Enter(to, 0f, FadeSeconds(t.Duration, to));
            return;
        }
    }

    private bool ExitTimeReached(float exitTime, float prevTime)
    {
        if (_state is null) return false;
        if (!_state.Loop) return _time >= exitTime;
        // In a loop the exit point comes round once per pass.
        var fracPrev = prevTime - MathF.Floor(prevTime);
        var crossed = MathF.Floor(_time) > MathF.Floor(prevTime);
        var frac = _time - MathF.Floor(_time);
        return frac >= exitTime && (fracPrev < exitTime || crossed) || crossed && exitTime >= 1f;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var v = Param(c.Parameter);
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private bool IsTrigger(string name)
    {
        if (Controller is null) return false;
        foreach (var p in Controller.Parameters)
        {
            if (p.Name == name) return p.Type == AnimatorParameterType.Trigger;
        }
        return false;
    }

    private float Param(string name)
    {
        EnsureBound();
        return _params.TryGetValue(name, out var v) ? v : 0f;
    }

    // ---- binding and posing ----------------------------------------------------------------

    /// <summary>Finds the bones once per controller and enters the default state.</summary>
    private void EnsureBound()
    {
        if (ReferenceEquals(_boundTo, Controller)) return;
        _boundTo = Controller;
        _state = null;
        _fadeLength = 0f;
        _channels = [];
        _stateCurves = null;
        if (Controller is null) return;
        foreach (var p in Controller.Parameters) _params.TryAdd(p.Name, p.Default);

        // Animators of one controller share what binding makes of it alone (channel order, curves
        // by state); each only looks its own bones up. A model that lacks a bone binds on its own,
        // so its warnings and channel order stay its own.
        if (ReferenceEquals(_keptFor, Controller))
        {
            _channels = _keptChannels;
            _stateCurves = _keptCurves;
            EnterFirst();
            return;
        }
        var plan = BindingPlan.For(Runtime, Controller);
        var bones = new Transform[plan.Channels.Length];
        var allFound = true;
        for (var i = 0; i < bones.Length && allFound; i++)
        {
            var path = plan.Channels[i].Bone;
            var bone = path.Length == 0 ? Transform : Transform.Find(path);
            if (bone is null) allFound = false;
            else bones[i] = bone;
        }
        if (allFound)
        {
            _channels = new Channel[bones.Length];
            for (var i = 0; i < bones.Length; i++) _channels[i] = new Channel(bones[i], plan.Channels[i].Property);
            _stateCurves = plan.StateCurves;
        }
        else
        {
            BindOnItsOwn();
        }
        _keptFor = Controller;
        _keptChannels = _channels;
        _keptCurves = _stateCurves;
        EnterFirst();
    }

    private void EnterFirst()
    {
        var controller = Controller!;
        var first = StartState.Length > 0 ? controller.FindState(StartState) : null;
        first ??= controller.DefaultState.Length > 0 ? controller.FindState(controller.DefaultState) : null;
        first ??= controller.States.Count > 0 ? controller.States[0] : null;
        if (first is not null) Enter(first, 0f, 0f);
    }

    /// <summary>Binding of a model that lacks some of the controller's bones: their curves are left out, each warned of once.</summary>
    private void BindOnItsOwn()
    {
        var controller = Controller!;
        var index = new Dictionary<(string, CurveProperty), int>();
        var channels = new List<Channel>();
        var perState = new List<(AnimatorStateData, List<(int, Curve)>)>();
        foreach (var s in controller.States)
        {
            var curves = new List<(int, Curve)>();
            foreach (var c in s.Curves)
            {
                if (c.Keys.Count == 0) continue;
                if (!index.TryGetValue((c.Bone, c.Property), out var ch))
                {
                    var bone = c.Bone.Length == 0 ? Transform : Transform.Find(c.Bone);
                    if (bone is null)
                    {
                        if (Runtime.Animation.FirstTime($"{controller.Id}/{s.Name}/{c.Bone}"))
                            Runtime.Log.LogWarning("Animator on {Object}: no bone '{Bone}' for state {State}", GameObject.Name, c.Bone, s.Name);
                        continue;
                    }
                    ch = channels.Count;
                    index[(c.Bone, c.Property)] = ch;
                    channels.Add(new Channel(bone, c.Property));
                }
                curves.Add((ch, new Curve(c)));
            }
            perState.Add((s, curves));
        }
        _channels = [.. channels];
        _stateCurves = new();
        foreach (var (s, curves) in perState)
        {
            var arr = new Curve?[_channels.Length];
            foreach (var (ch, curve) in curves) arr[ch] = curve;
            _stateCurves[s] = arr;
        }
    }

    private void ApplyPose()
    {
        if (_state is null || _channels.Length == 0 || _stateCurves is null) return;
        var curves = _stateCurves[_state];
        var t = _state.Loop ? _time - MathF.Floor(_time) : MathF.Min(_time, 1f);
        var w = _fadeLength > 0f ? Math.Clamp(_fadeElapsed / _fadeLength, 0f, 1f) : 1f;
        for (var i = 0; i < _channels.Length; i++)
        {
            var ch = _channels[i];
            if (!ch.Bone.Exists()) continue;
            var target = curves[i] is { } c ? c.Evaluate(t) : ch.Rest;
            ch.Write(w < 1f && i < _fadeFrom.Length ? Blend(_fadeFrom[i], target, w) : target);
        }
    }

    private static Pose Blend(Pose a, Pose b, float w) =>
        new(Vector3.Lerp(a.Vector, b.Vector, w), Quaternion.Slerp(a.Rotation, b.Rotation, w));

    private bool CheckLayer(int layer)
    {
        if (layer is -1 or 0) return true;
        if (_warnedLayers.Add(layer)) Runtime.Log.LogWarning("Animator on {Object} has only the base layer; layer {Layer} ignored", GameObject.Name, layer);
        return false;
    }

    private AnimatorStateData? Resolve(string name)
    {
        EnsureBound();
        var s = Controller?.FindState(name);
        if (s is null && _warnedStates.Add(name))
            Runtime.Log.LogWarning("Animator on {Object}: no state '{State}' in controller {Controller}", GameObject.Name, name, Controller?.Id ?? "(none)");
        return s;
    }

    private AnimatorStateData? Resolve(int hash)
    {
        EnsureBound();
        var s = Controller?.FindState(hash);
        if (s is null && _warnedHashes.Add(hash))
            Runtime.Log.LogWarning("Animator on {Object}: no state with hash {Hash} in controller {Controller}", GameObject.Name, hash, Controller?.Id ?? "(none)");
        return s;
    }

    private readonly record struct Pose(Vector3 Vector, Quaternion Rotation);

    private sealed class Channel(Transform bone, CurveProperty property)
    {
        public readonly Transform Bone = bone;
        public readonly CurveProperty Property = property;
        public readonly Pose Rest = Capture(bone, property);

        public Pose Read() => Capture(Bone, Property);

        public void Write(Pose p)
        {
            switch (Property)
            {
                case CurveProperty.Rotation: Bone.LocalRotation = p.Rotation; break;
                case CurveProperty.Position: Bone.LocalPosition = p.Vector; break;
                case CurveProperty.Scale: Bone.LocalScale = p.Vector; break;
            }
        }

        private static Pose Capture(Transform t, CurveProperty property) => property switch
        {
            CurveProperty.Rotation => new Pose(default, t.LocalRotation),
            CurveProperty.Position => new Pose(t.LocalPosition, Quaternion.Identity),
            _ => new Pose(t.LocalScale, Quaternion.Identity),
        };
    }

    /// <summary>
    /// What binding makes of a controller alone: the (bone, property) channels in order of first
    /// use and each state's curves by channel. Made once per controller and runtime, and read
    /// only after; a controller whose states or curves were changed since gets a new one.
    /// </summary>
    private sealed class BindingPlan
    {
        public required (string Bone, CurveProperty Property)[] Channels;
        public required Dictionary<AnimatorStateData, Curve?[]> StateCurves;
        public required int States;
        public required int Curves;

        private sealed class Cache
        {
            public readonly Dictionary<AnimatorController, BindingPlan> Plans = new(ReferenceEqualityComparer.Instance);
        }

        public static BindingPlan For(Runtime runtime, AnimatorController controller)
        {
            var cache = runtime.State(static _ => new Cache());
            var curves = CountCurves(controller);
            if (cache.Plans.TryGetValue(controller, out var plan) && plan.States == controller.States.Count && plan.Curves == curves) return plan;
            plan = Make(controller, curves);
            cache.Plans[controller] = plan;
            return plan;
        }

        private static int CountCurves(AnimatorController controller)
        {
            var n = 0;
            foreach (var s in controller.States) n += s.Curves.Count;
            return n;
        }

        private static BindingPlan Make(AnimatorController controller, int curveCount)
        {
            var index = new Dictionary<(string, CurveProperty), int>();
            var channels = new List<(string, CurveProperty)>();
            var perState = new List<(AnimatorStateData, List<(int, Curve)>)>();
            foreach (var s in controller.States)
            {
                var curves = new List<(int, Curve)>();
                foreach (var c in s.Curves)
                {
                    if (c.Keys.Count == 0) continue;
                    if (!index.TryGetValue((c.Bone, c.Property), out var ch))
                    {
                        ch = channels.Count;
                        index[(c.Bone, c.Property)] = ch;
                        channels.Add((c.Bone, c.Property));
                    }
                    curves.Add((ch, new Curve(c)));
                }
                perState.Add((s, curves));
            }
            var byState = new Dictionary<AnimatorStateData, Curve?[]>();
            foreach (var (s, curves) in perState)
            {
                var arr = new Curve?[channels.Count];
                foreach (var (ch, curve) in curves) arr[ch] = curve;
                byState[s] = arr;
            }
            return new BindingPlan { Channels = [.. channels], StateCurves = byState, States = controller.States.Count, Curves = curveCount };
        }
    }

    private sealed class Curve
    {
        private readonly float[] _times;
        private readonly Pose[] _values;

        public Curve(BoneCurve data)
        {
            var keys = data.Keys.OrderBy(k => k.Time).ToArray();
            _times = keys.Select(k => k.Time).ToArray();
            _values = keys.Select(k => data.Property == CurveProperty.Rotation
                ? new Pose(default, Mathf.Euler(k.Value))
                : new Pose(k.Value, Quaternion.Identity)).ToArray();
        }

        public Pose Evaluate(float t)
        {
            if (t <= _times[0]) return _values[0];
            for (var i = 1; i < _times.Length; i++)
            {
                if (t > _times[i]) continue;
                var span = _times[i] - _times[i - 1];
                var w = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return Blend(_values[i - 1], _values[i], w);
            }
            return _values[^1];
        }
    }
}
