using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// The runtime's physics: a single-threaded Jitter2 world stepped once per fixed step through
/// <see cref="Runtime.PhysicsStep"/>. Before a step, bodies pick up what code did to their
/// transforms and flags; after it they write their pose back, and contact and trigger callbacks
/// run on the components of both objects. Queries (rays, overlaps) answer from the same world.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<RagdollJoint> _joints = new();
    private readonly ContactFilter _filter;

    // Pairs touching after this step and after the previous one; lists keep the callback order fixed.
    private List<ContactPair> _current = new();
    private List<ContactPair> _previous = new();
    private Dictionary<long, int> _currentIndex = new();
    private Dictionary<long, int> _previousIndex = new();

    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _overlapScratch = new();
    private readonly Collision _collision = new();
    private int[] _walk = new int[64];
    private float[] _walkEnter = new float[64];

    // The layers found under each node of Jitter2's tree, so a ray skips whole branches holding
    // only layers it does not look for (a crowd of zombies between a zombie and the wall ahead).
    // Anything that may move, add or drop a proxy, or change a layer, marks them stale.
    private int[] _nodeLayers = [];
    private bool _nodeLayersStale = true;

    // Pairs with a trigger found by this step's trigger pass, before they are sorted and told.
    private readonly List<(Collider A, Collider B, int Rank)> _triggerCandidates = new();

    private bool _structureDirty;
    private bool _querySyncNeeded;
    private int _nextId;
    private long _nextColliderSerial;
    private long _nextSerial;
    private float _lastDt = 0.02f;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            Gravity = PhysicsSettings.Gravity.ToJ(),
            // Sleeping bodies would stop reporting contacts; the game keeps few bodies, so none sleep.
            AllowDeactivation = false,
            SolverIterations = (PhysicsSettings.SolverIterations, PhysicsSettings.RelaxationIterations),
            // The regular solver's contact order changed from run to run even on one thread, so the
            // same seed played a different game; this mode solves in a repeatable order.
            SolveMode = SolveMode.Deterministic,
        };
        _filter = new ContactFilter(this);
        _world.BroadPhaseFilter = _filter;
        _world.NarrowPhaseFilter = _filter;
        _treeFilter = KeepsPair;
        _world.DynamicTree.Filter = _treeFilter;
        _layersVersion = runtime.Layers.Version;
        _runtime.PhysicsStep += Step;
    }

    // Jitter2 keeps its buffers in native memory; a runtime dropped without a shutdown frees them here.
    ~PhysicsWorld()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies in the Jitter2 world, scenery included (for tests and the debug overlay).</summary>
    public int BodyCount => _world.RigidBodies.Count - 1;

    /// <summary>The Jitter2 world itself, for benchmarks and debug drawing; gameplay goes through the components.</summary>
    public World JitterWorld => _world;

    // ---- registration (from OnEnable / OnDisable) -------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered || c.GameObject.IsTemplate) return;
        if (c.Id == 0) c.Id = ++_nextId;
        c.Serial = ++_nextColliderSerial;
        c.Registered = true;
        _colliders.Add(c);
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c);
        _colliders.Remove(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body is not null || rb.GameObject.IsTemplate) return;
        var body = rb.ParkedBody is { } parked ? Unpark(rb, parked) : CreateBody(rb, rb.Transform);
        var j = body.Jitter;
        rb.Body = body;
        ApplyFlags(body, rb, _lastDt);
        var (v, w) = rb.TakePending();
        if (!rb.IsKinematic)
        {
            j.Velocity = v.ToJ();
            j.AngularVelocity = w.ToJ();
        }
        _rigidbodies.Add(rb);
        _bodies.Add(body);
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        rb.Body = null;
        foreach (var joint in _joints)
            if (joint.JoinedA == body || joint.JoinedB == body) DropJoint(joint);
        // Only a body of triggers is parked: the solver orders contacts by the ids Jitter2 gave bodies
        // and shapes when made, so a reused solid body would push in another order than a new one.
        var park = rb.GameObject.Recycling && OnlyTriggers(body);
        for (var i = body.Colliders.Count - 1; i >= 0; i--) DetachShape(body.Colliders[i]);
        body.Stale = true;
        if (park) Park(rb, body);
        else _world.Remove(body.Jitter);
        _nodeLayersStale = true;
        _rigidbodies.Remove(rb);
        _bodies.Remove(body);
        // Its colliders fall to the next body up or become scenery.
        _structureDirty = true;
    }

    internal void Register(RagdollJoint joint)
    {
        if (joint.GameObject.IsTemplate || _joints.Contains(joint)) return;
        _joints.Add(joint);
        _structureDirty = true;
    }

    internal void Unregister(RagdollJoint joint)
    {
        DropJoint(joint);
        _joints.Remove(joint);
    }

    /// <summary>Gives Jitter2 the body's current flags and mass before code pushes it.</summary>
    internal void ApplyNow(Rigidbody rb)
    {
        if (rb.Body is not { Stale: false } body) return;
        ApplyFlags(body, rb, _lastDt);
        if (!body.MassDirty) return;
        body.MassDirty = false;
        body.AppliedMass = rb.Mass;
        var mass = rb.Mass;
        if (!float.IsFinite(mass) || mass <= 0f)
        {
            _runtime.Log.LogWarning("Physics: {Body} has mass {Mass}; it gets {Default}", rb, mass, PhysicsSettings.DefaultMass);
            mass = PhysicsSettings.DefaultMass;
        }
        body.Jitter.SetMassInertia(mass);
    }

    // ---- the step ---------------------------------------------------------------------------

    private void Step(float dt)
    {
        _lastDt = dt;
        var t0 = Stopwatch.GetTimestamp();
        Sync(dt, forStep: true);
        var t1 = Stopwatch.GetTimestamp();
        _world.Step(dt, false);
        var t2 = Stopwatch.GetTimestamp();
        WriteBack();
        var t3 = Stopwatch.GetTimestamp();
        CollectSolidPairs();
        var t4 = Stopwatch.GetTimestamp();
        CollectTriggerPairs();
        var t5 = Stopwatch.GetTimestamp();
        Dispatch();
        var t6 = Stopwatch.GetTimestamp();
        _querySyncNeeded = true;
        _nodeLayersStale = true;
        var ms = 1000.0 / Stopwatch.Frequency;
        _timings[(int)StepStage.Sync] = (t1 - t0) * ms;
        _timings[(int)StepStage.Jitter] = (t2 - t1) * ms;
        _timings[(int)StepStage.WriteBack] = (t3 - t2) * ms;
        _timings[(int)StepStage.SolidPairs] = (t4 - t3) * ms;
        _timings[(int)StepStage.TriggerPairs] = (t5 - t4) * ms;
        _timings[(int)StepStage.Callbacks] = (t6 - t5) * ms;
    }

    /// <summary>The stages of a physics step, for <see cref="DebugTimings"/>.</summary>
    public enum StepStage { Sync, Jitter, WriteBack, SolidPairs, TriggerPairs, Callbacks, Count }

    private readonly double[] _timings = new double[(int)StepStage.Count];

    /// <summary>Milliseconds each stage of the last step took (index by <see cref="StepStage"/>), as Jitter2's own DebugTimings does for its step.</summary>
    public ReadOnlySpan<double> DebugTimings => _timings;

    /// <summary>Brings the Jitter2 world up to date with the scene: structure, shapes, flags and poses.</summary>
    private void Sync(float dt, bool forStep)
    {
        _nodeLayersStale = true;
        if (_structureDirty) ResolveStructure();

        var pairsStale = false;
        foreach (var c in _colliders)
        {
            if (c.Body is null) continue;
            if (ShapeChanged(c)) Rebuild(c);
            var layer = c.GameObject.Layer;
            if (layer != c.AppliedLayer || c.IsTrigger != c.AppliedTrigger)
            {
                // A pair that may no longer touch must not keep its old contact points.
                c.AppliedLayer = layer;
                c.AppliedTrigger = c.IsTrigger;
                c.Body.Jitter.ClearContactCache();
                pairsStale = true;
            }
            if (c.Body.IsStatic) SyncStaticPose(c.Body);
        }
        // The tree judged its pairs by an old layer, trigger flag or layer matrix; setting the filter
        // again has it judge them anew.
        if (_runtime.Layers.Version != _layersVersion)
        {
            _layersVersion = _runtime.Layers.Version;
            pairsStale = true;
        }
        if (pairsStale) _world.DynamicTree.Filter = _treeFilter;

        foreach (var body in _bodies)
        {
            var rb = body.Owner!;
            ApplyNow(rb);
            SyncDynamicPose(body, rb, dt, forStep);
        }

        foreach (var joint in _joints)
            if (joint.Socket is null) TryJoin(joint);
    }

    private void ApplyFlags(PhysicsBody body, Rigidbody rb, float dt)
    {
        var j = body.Jitter;
        if (body.AppliedKinematic != rb.IsKinematic || j.MotionType == MotionType.Static)
        {
            body.AppliedKinematic = rb.IsKinematic;
            j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            _nodeLayersStale = true;
        }
        var gravity = rb.UseGravity && !rb.IsKinematic;
        if (j.AffectedByGravity != gravity) j.AffectedByGravity = gravity;
        if (body.AppliedConstraints != rb.Constraints || !body.MotionSet)
        {
            body.AppliedConstraints = rb.Constraints;
            body.MotionSet = true;
            j.AllowedMotion = ToMotionAxes(rb.Constraints);
        }
        if (!body.AppliedMass.Equals(rb.Mass)) body.MassDirty = true;
        if (body.AppliedDrag != rb.Drag || body.AppliedAngularDrag != rb.AngularDrag)
        {
            body.AppliedDrag = rb.Drag;
            body.AppliedAngularDrag = rb.AngularDrag;
            j.Damping = (DragToDamping(rb.Drag, dt), DragToDamping(rb.AngularDrag, dt));
        }
        if (body.AppliedCcd != rb.ContinuousCollision)
        {
            body.AppliedCcd = rb.ContinuousCollision;
            j.EnableCcd = rb.ContinuousCollision;
        }
    }

    // Drag d slows a body as v' = v / (1 + d·dt); Jitter2 multiplies by (1 − factor) each step.
    private static float DragToDamping(float drag, float dt) =>
        drag <= 0f || !float.IsFinite(drag) ? 0f : Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void SyncStaticPose(PhysicsBody body)
    {
        var t = body.Transform;
        var p = t.Position;
        var q = t.Rotation;
        if (p == body.WrittenPosition && q == body.WrittenRotation) return;
        if (!Finite(p, q, body)) return;
        body.WrittenPosition = p;
        body.WrittenRotation = q;
        body.Jitter.Position = p.ToJ();
        body.Jitter.Orientation = q.ToJ();
    }

    private void SyncDynamicPose(PhysicsBody body, Rigidbody rb, float dt, bool forStep)
    {
        var t = body.Transform;
        var p = t.Position;
        var q = t.Rotation;
        if (!Finite(p, q, body)) return;
        var j = body.Jitter;
        var moved = p != body.WrittenPosition || q != body.WrittenRotation;
        // A query sees a kinematic body where the last step left it: put there now, it would reach
        // the step with nothing to sweep and push what it meets without its speed.
        if (rb.IsKinematic && !forStep) return;
        if (rb.IsKinematic)
        {
            // Swept to where its transform is, so it pushes what it meets on the way.
            var cur = j.Position.ToN();
            if (Vector3.Distance(cur, p) > PhysicsSettings.KinematicTeleportDistance)
            {
                j.Position = p.ToJ();
                j.Orientation = q.ToJ();
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
            else
            {
                j.Velocity = ((p - cur) / dt).ToJ();
                j.AngularVelocity = AngularStep(j.Orientation.ToN(), q, dt).ToJ();
            }
            body.WrittenPosition = p;
            body.WrittenRotation = q;
            return;
        }
        if (!moved) return;
        if (p != body.WrittenPosition) j.Position = p.ToJ();
        if (q != body.WrittenRotation) j.Orientation = q.ToJ();
        body.WrittenPosition = p;
        body.WrittenRotation = q;
    }

    /// <summary>
    /// A transform that code set to NaN or infinity is not given to Jitter2, where it would spread
    /// to every body it touches; the body stays where it was and the fault is logged once.
    /// </summary>
    private bool Finite(Vector3 p, Quaternion q, PhysicsBody body)
    {
        if (IsFinite(p) && float.IsFinite(q.X + q.Y + q.Z + q.W)) return true;
        if (!body.ReportedBadPose)
        {
            body.ReportedBadPose = true;
            _runtime.Log.LogWarning("Physics: {Object} was moved to a non-finite pose {Position}; its body keeps its last pose",
                body.Transform.GameObject.Name, p);
        }
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        var angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    private void WriteBack()
    {
        // Parents first, so a child's world pose is set against its parent's final one.
        foreach (var body in _bodies)
        {
            if (body.AppliedKinematic) continue;
            var t = body.Transform;
            if (!t.GameObject.ActiveInHierarchy) continue;
            t.SetPositionAndRotation(body.Jitter.Position.ToN(), body.Jitter.Orientation.ToN());
            body.WrittenPosition = t.Position;
            body.WrittenRotation = t.Rotation;
        }
    }

    // ---- structure: which collider belongs to which body --------------------------------------

    private void ResolveStructure()
    {
        _structureDirty = false;
        foreach (var body in _bodies)
        {
            var parent = FindBodyAbove(body.Transform.Parent);
            body.Depth = Depth(body.Transform);
            body.Group = null;
            var top = body;
            while (parent is not null)
            {
                top = parent;
                parent = FindBodyAbove(parent.Transform.Parent);
            }
            body.Group = top;
        }
        _bodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Serial.CompareTo(b.Serial));

        foreach (var c in _colliders)
        {
            var want = FindBodyAbove(c.Transform);
            if (c.Body is not null && !c.Body.Stale && c.Body.Owner is not null && c.Body == want) continue;
            if (c.Body is not null && !c.Body.Stale && c.Body.IsStatic && want is null) continue;
            Detach(c);
            Attach(c, want ?? CreateStaticBody(c));
        }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static PhysicsBody? FindBodyAbove(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Body: { Stale: false } b }) return b;
        }
        return null;
    }

    private PhysicsBody CreateStaticBody(Collider c)
    {
        var body = CreateBody(null, c.Transform);
        body.Jitter.MotionType = MotionType.Static;
        body.Group = body;
        return body;
    }

    private static bool OnlyTriggers(PhysicsBody body)
    {
        foreach (var c in body.Colliders)
            if (!c.IsTrigger) return false;
        return true;
    }

    // A copy kept for reuse keeps its Jitter2 body in the world, shapeless and static, so the next
    // life makes none (a body and its shape are about 500 bytes, and bullets are fired every frame).
    // Static, because the world never lets bodies sleep: a parked one would be stepped like any other.
    private static void Park(Rigidbody rb, PhysicsBody body)
    {
        var j = body.Jitter;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.MotionType = MotionType.Static;
        rb.ParkedBody = body;
    }

    private PhysicsBody Unpark(Rigidbody rb, PhysicsBody body)
    {
        rb.ParkedBody = null;
        body.ResetForReuse(++_nextSerial);
        var j = body.Jitter;
        var t = rb.Transform;
        j.Friction = PhysicsSettings.Friction;
        j.Restitution = PhysicsSettings.Restitution;
        j.Position = t.Position.ToJ();
        j.Orientation = t.Rotation.ToJ();
        // Dynamic again until the flags are applied (kinematic if the body asks for it).
        j.MotionType = MotionType.Dynamic;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.SetActivationState(true);
        body.WrittenPosition = t.Position;
        body.WrittenRotation = t.Rotation;
        _nodeLayersStale = true;
        return body;
    }

    /// <summary>A Jitter2 body at the transform's pose, tagged with our record of it.</summary>
    private PhysicsBody CreateBody(Rigidbody? rb, Transform t)
    {
        var j = _world.CreateRigidBody();
        _nodeLayersStale = true;
        var body = new PhysicsBody(j, rb, t) { Serial = ++_nextSerial };
        j.Tag = body;
        j.Friction = PhysicsSettings.Friction;
        j.Restitution = PhysicsSettings.Restitution;
        j.Position = t.Position.ToJ();
        j.Orientation = t.Rotation.ToJ();
        body.WrittenPosition = t.Position;
        body.WrittenRotation = t.Rotation;
        return body;
    }

    private void Attach(Collider c, PhysicsBody body)
    {
        var key = c.ComputeKey(Collider.Abs(c.Transform.LossyScale));
        Relative(c, body, key, out var pos, out var rot);
        if (!c.HasFiniteData() || !IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            if (!c.ReportedBadData)
            {
                c.ReportedBadData = true;
                _runtime.Log.LogWarning("Physics: {Collider} has a size, centre or offset that is not a finite number; it is made tiny and centred", c);
            }
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
        }
        RigidBodyShape shape;
        if (c.ParkedShape is { } parked && c.ParkedKey == key && c.ParkedPosition == pos && c.ParkedRotation == rot)
        {
            shape = parked;
        }
        else
        {
            var baseShape = c.CreateShape(key);
            shape = pos.LengthSquared() < 1e-12f && rot == Quaternion.Identity
                ? baseShape
                : new ColliderShape.Offset(baseShape, pos.ToJ(), JMatrix.CreateFromQuaternion(rot.ToJ()));
        }
        c.ParkedShape = null;
        // Owned before it enters the tree, whose filter judges its pairs as they are found.
        ColliderShape.SetOwner(shape, c);
        c.AppliedLayer = c.GameObject.Layer;
        c.AppliedTrigger = c.IsTrigger;
        body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _nodeLayersStale = true;
        // Queries before the next step must already see it where it is.
        shape.UpdateWorldBoundingBox();
        _world.DynamicTree.Update(shape);
        c.Shape = shape;
        c.Body = body;
        c.BuiltKey = key;
        c.BuiltPosition = pos;
        c.BuiltRotation = rot;
        body.Colliders.Add(c);
        body.MassDirty = true;
    }

    /// <summary>Takes the collider's shape off its body; a static body goes with it.</summary>
    private void Detach(Collider c)
    {
        if (c.Body is not { } body) return;
        DetachShape(c);
        if (body.IsStatic && !body.Stale)
        {
            body.Stale = true;
            _world.Remove(body.Jitter);
            _nodeLayersStale = true;
        }
    }

    private void DetachShape(Collider c)
    {
        if (c.Body is not { } body || c.Shape is null) return;
        if (!body.Stale) body.Jitter.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        _nodeLayersStale = true;
        ColliderShape.SetOwner(c.Shape, null);
        if (c.GameObject.Recycling && !body.IsStatic && c.IsTrigger)
        {
            c.ParkedShape = c.Shape;
            c.ParkedKey = c.BuiltKey;
            c.ParkedPosition = c.BuiltPosition;
            c.ParkedRotation = c.BuiltRotation;
        }
        body.Colliders.Remove(c);
        body.MassDirty = true;
        c.Body = null;
        c.Shape = null;
    }

    private void Rebuild(Collider c)
    {
        var body = c.Body!;
        DetachShape(c);
        Attach(c, body);
    }

    private static void Relative(Collider c, PhysicsBody body, in ShapeKey key, out Vector3 pos, out Quaternion rot)
    {
        var shapeRot = c.ShapeRotation(key);
        if (c.Transform == body.Transform)
        {
            pos = c.Center * c.Transform.LossyScale;
            rot = shapeRot;
            return;
        }
        var inv = Quaternion.Inverse(body.Transform.Rotation);
        pos = Vector3.Transform(c.Transform.TransformPoint(c.Center) - body.Transform.Position, inv);
        rot = Quaternion.Normalize(inv * c.Transform.Rotation * shapeRot);
    }

    private static bool ShapeChanged(Collider c)
    {
        var body = c.Body!;
        var key = c.ComputeKey(Collider.Abs(c.Transform.LossyScale));
        if (key != c.BuiltKey) return true;
        Relative(c, body, key, out var pos, out var rot);
        return Vector3.DistanceSquared(pos, c.BuiltPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(rot, c.BuiltRotation)) < 0.999999f;
    }

    // ---- joints -----------------------------------------------------------------------------

    private void TryJoin(RagdollJoint joint)
    {
        var own = joint.GetComponent<Rigidbody>();
        if (own?.Body is not { Stale: false } a) return;
        PhysicsBody? b = null;
        if (joint.ConnectedBody is { } other)
        {
            if (other.Body is not { Stale: false } ob || ob == a) return;
            b = ob;
        }
        var jb = b?.Jitter ?? _world.NullBody;
        var t = joint.Transform;
        var anchor = t.TransformPoint(joint.Anchor).ToJ();
        var axisN = Vector3.Normalize(t.TransformDirection(joint.Axis.LengthSquared() > 0 ? joint.Axis : Vector3.UnitY));
        var axis = axisN.ToJ();
        var socket = _world.CreateConstraint<BallSocket>(a.Jitter, jb);
        socket.Initialize(anchor);
        var cone = _world.CreateConstraint<ConeLimit>(a.Jitter, jb);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(joint.SwingLimit, 0f, 180f)));
        var twist = _world.CreateConstraint<TwistAngle>(a.Jitter, jb);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(joint.TwistMin, joint.TwistMax), MathF.Max(joint.TwistMin, joint.TwistMax)));
        joint.Socket = socket;
        joint.Cone = cone;
        joint.Twist = twist;
        joint.JoinedA = a;
        joint.JoinedB = b;
        if (b is not null)
        {
            a.Joined.Add(b);
            b.Joined.Add(a);
        }
    }

    private void DropJoint(RagdollJoint joint)
    {
        if (joint.Socket is null) return;
        var alive = joint.JoinedA is { Stale: false } && joint.JoinedB is null or { Stale: false };
        if (alive)
        {
            _world.Remove(joint.Socket);
            _world.Remove(joint.Cone!);
            _world.Remove(joint.Twist!);
        }
        if (joint.JoinedB is { } b)
        {
            joint.JoinedA!.Joined.Remove(b);
            b.Joined.Remove(joint.JoinedA);
        }
        joint.Socket = null;
        joint.Cone = null;
        joint.Twist = null;
        joint.JoinedA = null;
        joint.JoinedB = null;
    }

    // ---- contacts -----------------------------------------------------------------------------

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;
    private int _layersVersion;

    /// <summary>
    /// Whether the tree keeps two overlapping proxies as a potential pair. A trigger never makes a
    /// contact and layers that never collide never will, so such pairs stay out of the set the
    /// world tests every step. The trigger pass asks the tree itself and does not need them.
    /// </summary>
    private bool KeepsPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        if (ColliderShape.Of(a) is not { } ca || ColliderShape.Of(b) is not { } cb) return true;
        return !ca.IsTrigger && !cb.IsTrigger && _runtime.Layers.Collide(ca.GameObject.Layer, cb.GameObject.Layer);
    }

    /// <summary>Whether two colliders may push each other (the broad and narrow phase ask this).</summary>
    private bool SolidPair(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && MayTouch(a, b);

    private bool MayTouch(Collider a, Collider b)
    {
        var ba = a.Body;
        var bb = b.Body;
        if (ba is null || bb is null || ba == bb) return false;
        if (ba.Group is not null && ba.Group == bb.Group) return false;
        if (ba.Joined.Count > 0 && ba.Joined.Contains(bb)) return false;
        return _runtime.Layers.Collide(a.GameObject.Layer, b.GameObject.Layer);
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void AddPair(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normalTowardsA)
    {
        var key = PairKey(a, b);
        if (_currentIndex.ContainsKey(key)) return;
        _currentIndex[key] = _current.Count;
        _current.Add(new ContactPair(key, a, b, trigger, point, normalTowardsA, true));
    }

    private void CollectSolidPairs()
    {
        foreach (var body in _bodies)
        {
            foreach (var arbiter in body.Jitter.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (OnBodies(arbiter, data.Key.Key1) is not { } a || OnBodies(arbiter, data.Key.Key2) is not { } b) continue;
                if (!SolidPair(a, b)) continue;
                var point = Vector3.Zero;
                var normal = Vector3.Zero;
                if ((data.UsageMask & ContactData.MaskContact0) != 0)
                {
                    point = arbiter.Body1.Position.ToN() + data.Contact0.RelativePosition1.ToN();
                    normal = data.Contact0.Normal.ToN();
                }
                // Jitter2 pushes the second shape along the normal, so it points from b to a negated.
                AddPair(a, b, false, point, -normal);
            }
        }
    }

    private static Collider? OnBodies(Arbiter arbiter, ulong shapeId) => OnBody(arbiter.Body1, shapeId) ?? OnBody(arbiter.Body2, shapeId);

    /// <summary>The collider of the body's shape with this id; bodies carry one to three shapes.</summary>
    private static Collider? OnBody(RigidBody body, ulong shapeId)
    {
        if (body.Tag is not PhysicsBody pb) return null;
        var list = pb.Colliders;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Shape is { } s && s.ShapeId == shapeId) return list[i];
        return null;
    }

    /// <summary>
    /// Trigger pairs at the poses the step ended with. Only a collider whose objects have a component
    /// with a trigger callback looks for its pairs (a bullet, not the crowd it flies into): a pair
    /// that nobody listens to would be told to no one. The tree is asked after the step because
    /// Jitter2's own pairs lag a step behind fast bodies.
    /// </summary>
    private void CollectTriggerPairs()
    {
        var list = _triggerCandidates;
        list.Clear();
        foreach (var t in _colliders)
        {
            if (t.Shape is not { } shape || t.Body is not { Stale: false } tb || !ListensToTriggers(t)) continue;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            _world.DynamicTree.Query(ref sink, in box);
            for (var rank = 0; rank < _candidates.Count; rank++)
            {
                if (ColliderShape.Of(_candidates[rank]) is not { } other || other == t) continue;
                if (!t.IsTrigger && !other.IsTrigger) continue;
                if (tb.IsStatic && other.Body!.IsStatic) continue;
                if (!MayTouch(t, other)) continue;
                // The trigger goes first, the older one of two triggers; a pair the trigger found
                // itself keeps its place in the trigger's own search.
                var first = t.IsTrigger && (!other.IsTrigger || t.Id < other.Id);
                list.Add(first ? (t, other, rank) : (other, t, -1));
            }
        }
        if (list.Count == 0) return;
        // Told in the order of their trigger's registration, and one trigger's pairs in the order
        // the tree gives them to that trigger, as when every trigger searched for itself.
        list.Sort(static (x, y) => x.A.Serial != y.A.Serial ? x.A.Serial.CompareTo(y.A.Serial) : x.B.Serial.CompareTo(y.B.Serial));
        for (var i = 0; i < list.Count;)
        {
            var end = i + 1;
            var own = list[i].Rank >= 0;
            while (end < list.Count && list[end].A == list[i].A)
            {
                own &= list[end].Rank >= 0;
                end++;
            }
            // Found by the trigger's own search, the pairs are put in its order without searching again.
            if (end - i > 1)
            {
                if (own) SortByRank(list, i, end);
                else OrderAsTreeGives(list, i, end);
            }
            i = end;
        }
        foreach (var (a, b, _) in list)
            if (TriggerOverlap(a, a.Shape!, b, b.Shape!)) AddPair(a, b, true, Vector3.Zero, Vector3.Zero);
        list.Clear();
    }

    // By insertion: one trigger's pairs are few, and the framework's ranged sort makes a delegate each call.
    private static void SortByRank(List<(Collider A, Collider B, int Rank)> list, int from, int to)
    {
        for (var i = from + 1; i < to; i++)
        {
            var item = list[i];
            var j = i - 1;
            for (; j >= from && list[j].Rank > item.Rank; j--) list[j + 1] = list[j];
            list[j + 1] = item;
        }
    }

    /// <summary>Puts the pairs [from, to) of one trigger in the order the tree's search from that trigger meets their other sides.</summary>
    private void OrderAsTreeGives(List<(Collider A, Collider B, int Rank)> list, int from, int to)
    {
        var box = list[from].A.Shape!.WorldBoundingBox;
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        var next = from;
        foreach (var proxy in _candidates)
        {
            var other = ColliderShape.Of(proxy);
            for (var k = next; k < to; k++)
            {
                if (list[k].B != other) continue;
                (list[next], list[k]) = (list[k], list[next]);
                next++;
                break;
            }
        }
    }

    /// <summary>Whether a trigger pair of this collider would reach a component: on its object or its body's.</summary>
    private static bool ListensToTriggers(Collider c)
    {
        if (Listens(c.GameObject)) return true;
        var owner = c.AttachedRigidbody;
        return owner is not null && owner.GameObject != c.GameObject && Listens(owner.GameObject);
    }

    private static bool Listens(GameObject obj) => (obj.ComponentFlags & LifecycleFlags.TriggerCallbacks) != 0;

    /// <summary>Spheres and capsules against a sphere are measured by distance; the rest go to Jitter2's overlap test.</summary>
    private static bool TriggerOverlap(Collider a, RigidBodyShape sa, Collider b, RigidBodyShape sb)
    {
        if (a is SphereCollider)
        {
            if (b is SphereCollider) return SphereSphere(a, b);
            if (b is CapsuleCollider) return SphereCapsule(a, b);
        }
        else if (b is SphereCollider && a is CapsuleCollider)
        {
            return SphereCapsule(b, a);
        }
        return Overlap(sa, sb);
    }

    /// <summary>Where the shape's centre is now, from its body's pose in Jitter2.</summary>
    private static Vector3 ShapeCentre(Collider c)
    {
        var j = c.Body!.Jitter;
        return j.Position.ToN() + Vector3.Transform(c.BuiltPosition, j.Orientation.ToN());
    }

    private static bool SphereSphere(Collider a, Collider b)
    {
        var r = a.BuiltKey.A + b.BuiltKey.A;
        return Vector3.DistanceSquared(ShapeCentre(a), ShapeCentre(b)) <= r * r;
    }

    private static bool SphereCapsule(Collider sphere, Collider capsule)
    {
        var centre = ShapeCentre(sphere);
        var key = capsule.BuiltKey;
        var mid = ShapeCentre(capsule);
        // Jitter2's capsules stand along their own Y; the straight part is the height less both caps.
        var axis = Vector3.Transform(Vector3.UnitY, capsule.Body!.Jitter.Orientation.ToN() * capsule.BuiltRotation);
        var half = MathF.Max(key.B * 0.5f - key.A, 0f);
        var t = Math.Clamp(Vector3.Dot(centre - mid, axis), -half, half);
        var r = sphere.BuiltKey.A + key.A;
        return Vector3.DistanceSquared(centre, mid + axis * t) <= r * r;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody;
        var rb = b.RigidBody;
        var oa = ra.Orientation;
        var ob = rb.Orientation;
        var pa = ra.Position;
        var pb = rb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void Dispatch()
    {
        for (var i = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            var stay = _previousIndex.TryGetValue(p.Key, out var pi) && _previous[pi].Live && _previous[pi].Trigger == p.Trigger;
            if (!Deliver(p, stay ? Phase.Stay : Phase.Enter) && !stay) _current[i] = p with { Live = false };
        }
        for (var i = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            if (!p.Live) continue;
            if (_currentIndex.TryGetValue(p.Key, out var ci) && _current[ci].Trigger == p.Trigger && _current[ci].Live) continue;
            Deliver(p, Phase.Exit);
        }
        (_previous, _current) = (_current, _previous);
        (_previousIndex, _currentIndex) = (_currentIndex, _previousIndex);
        _current.Clear();
        _currentIndex.Clear();
    }

    /// <returns>False when the pair was not told because a side is gone.</returns>
    private bool Deliver(in ContactPair p, Phase phase)
    {
        // An exit reaches the side still there; enter and stay need both, and an object that a
        // callback has already destroyed takes no more hits this step (a bullet hits once).
        if (phase == Phase.Exit)
        {
            if (Alive(p.A, p.Key)) Send(p.A, p.B, phase, p.Trigger, p.Point, p.Normal);
            if (Alive(p.B, p.Key)) Send(p.B, p.A, phase, p.Trigger, p.Point, -p.Normal);
            return true;
        }
        if (!Alive(p.A, p.Key) || !Alive(p.B, p.Key)) return false;
        Send(p.A, p.B, phase, p.Trigger, p.Point, p.Normal);
        if (Alive(p.A, p.Key) && Alive(p.B, p.Key)) Send(p.B, p.A, phase, p.Trigger, p.Point, -p.Normal);
        return true;
    }

    // A collider reused since the pair was found has a new id: the pair belongs to its last life.
    private static bool Alive(Collider c, long pairKey) =>
        c.Registered && !c.GameObject.IsDestroying && c.GameObject.ActiveInHierarchy
        && (c.Id == (int)(pairKey >> 32) || c.Id == (int)(uint)pairKey);

    private void Send(Collider receiver, Collider other, Phase phase, bool trigger, Vector3 point, Vector3 normal)
    {
        var obj = receiver.GameObject;
        SendTo(obj, other, phase, trigger, point, normal, receiver);
        // The body's object hears about its child colliders too.
        var owner = receiver.AttachedRigidbody;
        if (owner is not null && owner.GameObject != obj && !owner.GameObject.IsDestroying)
            SendTo(owner.GameObject, other, phase, trigger, point, normal, receiver);
    }

    private void SendTo(GameObject obj, Collider other, Phase phase, bool trigger, Vector3 point, Vector3 normal, Collider receiver)
    {
        var comps = obj.Components;
        var listens = trigger ? LifecycleFlags.TriggerCallbacks : LifecycleFlags.CollisionCallbacks;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Most of a crowd's pairs reach no component that overrides the callback.
            if ((c.Flags & listens) == 0 || c.Destroyed || !c.Awoken || c is Transform || c is Collider || c is Rigidbody) continue;
            try
            {
                if (trigger)
                {
                    switch (phase)
                    {
                        case Phase.Enter: c.OnTriggerEnter(other); break;
                        case Phase.Stay: c.OnTriggerStay(other); break;
                        default: c.OnTriggerExit(other); break;
                    }
                }
                else
                {
                    var col = _collision;
                    col.Collider = other;
                    col.Point = point;
                    col.Normal = normal;
                    col.RelativeVelocity = VelocityOf(receiver) - VelocityOf(other);
                    switch (phase)
                    {
                        case Phase.Enter: c.OnCollisionEnter(col); break;
                        case Phase.Stay: c.OnCollisionStay(col); break;
                        default: c.OnCollisionExit(col); break;
                    }
                }
            }
            catch (Exception ex)
            {
                _runtime.ReportError(ex, $"{c}.On{(trigger ? "Trigger" : "Collision")}{phase}");
            }
            if (obj.IsDestroying || !obj.ActiveInHierarchy) return;
        }
    }

    private static Vector3 VelocityOf(Collider c) =>
        c.Body is { Stale: false, IsStatic: false } b ? b.Jitter.Velocity.ToN() : Vector3.Zero;

    // ---- queries ------------------------------------------------------------------------------

    private void EnsureSynced()
    {
        if (!_structureDirty && !_querySyncNeeded) return;
        _querySyncNeeded = false;
        Sync(_lastDt, forStep: false);
    }

    private static bool Accept(Collider c, int mask, bool triggers) =>
        (triggers || !c.IsTrigger) && (mask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        if (!Normalise(ref direction) || !float.IsFinite(origin.X + origin.Y + origin.Z) || !(maxDistance > 0f)) return false;
        EnsureSynced();
        if (WalkRay(origin, direction, maxDistance, layerMask, hitTriggers, null, out var c, out var normal, out var lambda) == 0 || c is null) return false;
        hit = new RaycastHit(c, origin + direction * lambda, normal.ToN(), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, bool)"/> into a list the caller keeps; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        if (!Normalise(ref direction) || !float.IsFinite(origin.X + origin.Y + origin.Z) || !(maxDistance > 0f)) return 0;
        EnsureSynced();
        WalkRay(origin, direction, maxDistance, layerMask, hitTriggers, results, out _, out _, out _);
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return results.Count;
    }

    /// <summary>Colliders on the masked layers that overlap the sphere, in the order they were enabled.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        if (!(radius > 0f) || !float.IsFinite(radius)) return 0;
        EnsureSynced();
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (ColliderShape.Of(proxy) is not { } col || !Accept(col, layerMask, hitTriggers)) continue;
            var s = col.Shape!;
            var body = s.RigidBody;
            var ob = body.Orientation;
            var pb = body.Position;
            if (NarrowPhase.Overlap(in sphere, in s, in identity, in ob, in c, in pb)) results.Add(col);
        }
        results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true) =>
        OverlapSphere(center, radius, _overlapScratch, layerMask, hitTriggers) > 0;

    /// <summary>Whether the two colliders' shapes overlap now, triggers included.</summary>
    public bool IsTouching(Collider a, Collider b)
    {
        EnsureSynced();
        return a.Shape is not null && b.Shape is not null && a != b && Overlap(a.Shape, b.Shape);
    }

    /// <summary>
    /// Walks Jitter2's tree along the ray, clipped to <paramref name="maxDistance"/> (and, for the
    /// nearest hit, to the nearest hit so far); layers and triggers are refused at the leaf, before
    /// the shape's exact test. With <paramref name="all"/> every hit goes into it, unsorted.
    /// </summary>
    /// <returns>The number of hits found.</returns>
    private int WalkRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, List<RaycastHit>? all,
        out Collider? nearest, out JVector nearestNormal, out float nearestLambda)
    {
        nearest = null;
        nearestNormal = JVector.Zero;
        nearestLambda = maxDistance;
        var tree = _world.DynamicTree;
        var nodes = tree.Nodes;
        var root = tree.Root;
        if ((uint)root >= (uint)nodes.Length) return 0;
        var o = origin.ToJ();
        var d = direction.ToJ();
        var found = 0;
        if (_nodeLayersStale || _nodeLayers.Length < nodes.Length) RefreshNodeLayers(nodes, root);
        var layers = _nodeLayers;
        if ((layers[root] & mask) == 0) return 0;
        if (!nodes[root].ExpandedBox.RayIntersect(in o, in d, out var rootEnter) || rootEnter > nearestLambda) return 0;
        var top = 0;
        Push(root, rootEnter, ref top);
        while (top > 0)
        {
            top--;
            if (_walkEnter[top] > nearestLambda) continue;
            ref readonly var node = ref nodes[_walk[top]];
            if (!node.IsLeaf)
            {
                // The nearer child is searched first, so a near hit prunes the far side.
                float enterL = 0f, enterR = 0f;
                var hitL = (layers[node.Left] & mask) != 0 && nodes[node.Left].ExpandedBox.RayIntersect(in o, in d, out enterL) && enterL <= nearestLambda;
                var hitR = (layers[node.Right] & mask) != 0 && nodes[node.Right].ExpandedBox.RayIntersect(in o, in d, out enterR) && enterR <= nearestLambda;
                if (hitL && hitR)
                {
                    if (enterL <= enterR)
                    {
                        Push(node.Right, enterR, ref top);
                        Push(node.Left, enterL, ref top);
                    }
                    else
                    {
                        Push(node.Left, enterL, ref top);
                        Push(node.Right, enterR, ref top);
                    }
                }
                else if (hitL) Push(node.Left, enterL, ref top);
                else if (hitR) Push(node.Right, enterR, ref top);
                continue;
            }
            if (ColliderShape.Of(node.Proxy) is not { } c || !Accept(c, mask, triggers)) continue;
            if (!c.Shape!.RayCast(in o, in d, out var normal, out var lambda)) continue;
            // A ray that starts inside a shape does not hit it.
            if (lambda == 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f) continue;
            if (all is not null)
            {
                if (lambda > maxDistance) continue;
                all.Add(new RaycastHit(c, origin + direction * lambda, normal.ToN(), lambda));
                found++;
                continue;
            }
            if (lambda >= nearestLambda) continue;
            nearest = c;
            nearestNormal = normal;
            nearestLambda = lambda;
            found = 1;
        }
        return found;
    }

    /// <summary>Works out, for every node under the root, the layer bits of the colliders below it.</summary>
    private void RefreshNodeLayers(ReadOnlySpan<DynamicTree.Node> nodes, int root)
    {
        _nodeLayersStale = false;
        if (_nodeLayers.Length < nodes.Length) _nodeLayers = new int[Math.Max(nodes.Length, _nodeLayers.Length * 2)];
        var layers = _nodeLayers;
        // Post-order without recursion: an inner node is pushed again, marked 1, under its children,
        // and takes their bits when it comes off the stack the second time.
        var top = 0;
        Push(root, 0f, ref top);
        while (top > 0)
        {
            top--;
            var n = _walk[top];
            ref readonly var node = ref nodes[n];
            if (node.IsLeaf)
            {
                layers[n] = ColliderShape.Of(node.Proxy) is { } c ? 1 << (c.GameObject.Layer & 31) : 0;
                continue;
            }
            if (_walkEnter[top] == 0f)
            {
                Push(n, 1f, ref top);
                Push(node.Left, 0f, ref top);
                Push(node.Right, 0f, ref top);
                continue;
            }
            layers[n] = layers[node.Left] | layers[node.Right];
        }
    }

    /// <summary>A collider's object moved to another layer: the rays' layer table is out of date.</summary>
    internal void LayerChanged() => _nodeLayersStale = true;

    private void Push(int node, float enter, ref int top)
    {
        if (top == _walk.Length)
        {
            Array.Resize(ref _walk, top * 2);
            Array.Resize(ref _walkEnter, top * 2);
        }
        _walk[top] = node;
        _walkEnter[top] = enter;
        top++;
    }

    private static bool Normalise(ref Vector3 direction)
    {
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private enum Phase { Enter, Stay, Exit }

    /// <summary>A touching pair; not Live when its enter was never delivered, so it gets no stay or exit either.</summary>
    private readonly record struct ContactPair(long Key, Collider A, Collider B, bool Trigger, Vector3 Point, Vector3 Normal, bool Live);

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private sealed class ContactFilter(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            Solid(proxyA, proxyB);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            Solid(shapeA, shapeB);

        private bool Solid(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            ColliderShape.Of(a) is { } ca && ColliderShape.Of(b) is { } cb && world.SolidPair(ca, cb);
    }
}
