using System.Numerics;
using Jitter2.LinearMath;

namespace Deadwave.Engine;

/// <summary>
/// A simulated body for the object and the colliders on it and below it (down to the next
/// Rigidbody). The body follows its transform when code moves it and writes its pose back after
/// every fixed step. The flags are plain fields so templates can set them; the world applies a
/// change before the next step, or at once when code sets a velocity or adds a force.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = PhysicsSettings.DefaultMass;
    public bool UseGravity = true;

    /// <summary>
    /// Moved only by its transform (animation, code); never pushed, ignores gravity and forces. Each
    /// step sweeps it to its transform at the speed that takes, so it pushes what it meets; queries
    /// between steps see it where the last step left it.
    /// </summary>
    public bool IsKinematic;

    public RigidbodyConstraints Constraints;

    /// <summary>Linear drag per second; 0 keeps velocity unchanged while nothing touches the body.</summary>
    public float Drag;

    public float AngularDrag = 0.05f;

    /// <summary>Continuous collision for small fast bodies that would pass through walls.</summary>
    public bool ContinuousCollision;

    internal PhysicsBody? Body;

    /// <summary>The body of a copy kept for reuse, out of the simulation until the copy lives again.</summary>
    [KeptOnReuse] internal PhysicsBody? ParkedBody;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;

    public bool FreezeRotation
    {
        get => (Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? Constraints | RigidbodyConstraints.FreezeRotation : Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Units per second. A kinematic body reports the speed its transform moved it at.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Jitter.Velocity.ToN() : _pendingVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Body is { } b)
            {
                if (IsKinematic) return;
                Runtime.Physics.ApplyNow(this);
                b.Jitter.Velocity = value.ToJ();
            }
            else _pendingVelocity = value;
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.Jitter.AngularVelocity.ToN() : _pendingAngular;
        set
        {
            if (!IsFinite(value)) return;
            if (Body is { } b)
            {
                if (IsKinematic) return;
                Runtime.Physics.ApplyNow(this);
                b.Jitter.AngularVelocity = value.ToJ();
            }
            else _pendingAngular = value;
        }
    }

    /// <summary>Pose in the simulation (equal to the transform's after a step).</summary>
    public Vector3 Position => Body is { } b ? b.Jitter.Position.ToN() : Transform.Position;
    public Quaternion Rotation => Body is { } b ? b.Jitter.Orientation.ToN() : Transform.Rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(force) || Body is not { } b) return;
        // A body released this frame must already be dynamic, or Jitter2 drops the push.
        Runtime.Physics.ApplyNow(this);
        var j = b.Jitter;
        switch (mode)
        {
            case ForceMode.Force:
                j.AddForce(force.ToJ());
                break;
            case ForceMode.Acceleration:
                j.AddForce((force * MathF.Max(Mass, 1e-6f)).ToJ());
                break;
            case ForceMode.Impulse:
                var impulse = force.ToJ();
                j.ApplyImpulse(impulse);
                break;
            case ForceMode.VelocityChange:
                j.Velocity = (j.Velocity.ToN() + force).ToJ();
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Torque, or with an impulse mode a change of angular momentum.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(torque) || Body is not { } b) return;
        Runtime.Physics.ApplyNow(this);
        var j = b.Jitter;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            j.Torque = (j.Torque.ToN() + torque).ToJ();
            return;
        }
        var inv = j.InverseInertia;
        var t = torque.ToJ();
        var dw = JVector.Transform(in t, in inv);
        j.AngularVelocity = (j.AngularVelocity.ToN() + (mode == ForceMode.Impulse ? dw.ToN() : torque)).ToJ();
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step: a kinematic body is
    /// swept there and pushes what is in the way; a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (IsFinite(position)) Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public override void OnEnable() => Runtime.Physics.Register(this);
    public override void OnDisable() => Runtime.Physics.Unregister(this);

    internal (Vector3 Linear, Vector3 Angular) TakePending()
    {
        var r = (_pendingVelocity, _pendingAngular);
        _pendingVelocity = default;
        _pendingAngular = default;
        return r;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
