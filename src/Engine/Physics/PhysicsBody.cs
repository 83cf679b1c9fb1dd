using System.Numerics;
using Jitter2.Dynamics;

namespace Deadwave.Engine;

/// <summary>
/// One Jitter2 body and the colliders on it: a <see cref="Rigidbody"/>'s, or a single static
/// collider's (Owner null).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, Rigidbody? owner, Transform transform)
    {
        Jitter = jitter;
        Owner = owner;
        Transform = transform;
    }

    public readonly RigidBody Jitter;
    public readonly Rigidbody? Owner;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new();

    /// <summary>Removed from the Jitter2 world; kept only until the owners drop it.</summary>
    public bool Stale;

    /// <summary>Shapes changed since the mass was set.</summary>
    public bool MassDirty = true;

    /// <summary>The outermost body of a nested hierarchy; a body never touches another of its own group.</summary>
    public PhysicsBody? Group;

    /// <summary>Bodies joined to this one by a <see cref="RagdollJoint"/>; joined limbs never touch.</summary>
    public readonly List<PhysicsBody> Joined = new();

    public int Depth;
    public long Serial;

    // The pose the world last left in the transform; anything else means code moved it.
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation = Quaternion.Identity;

    // Flags as last given to Jitter2.
    public bool AppliedKinematic;
    public bool AppliedGravity;
    public RigidbodyConstraints AppliedConstraints;
    public float AppliedMass = float.NaN;
    public float AppliedDrag = float.NaN;
    public float AppliedAngularDrag = float.NaN;
    public bool AppliedCcd;
    public bool MotionSet;

    public bool ReportedBadPose;

    public bool IsStatic => Owner is null;

    /// <summary>Back to a new body's bookkeeping, for a reused copy's body taken out of parking.</summary>
    public void ResetForReuse(long serial)
    {
        Stale = false;
        MassDirty = true;
        Group = null;
        Joined.Clear();
        Depth = 0;
        Serial = serial;
        AppliedKinematic = false;
        AppliedGravity = false;
        AppliedConstraints = default;
        AppliedMass = float.NaN;
        AppliedDrag = float.NaN;
        AppliedAngularDrag = float.NaN;
        AppliedCcd = false;
        MotionSet = false;
        ReportedBadPose = false;
    }
}
