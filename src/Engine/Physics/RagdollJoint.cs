using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Deadwave.Engine;

/// <summary>
/// Joins this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world)
/// with a ball socket, a swing cone and a twist limit, measured from the pose the two had when
/// the joint was made. While both limbs are kinematic the joint is idle and the animation drives
/// them; once a limb is released it holds the limbs together as they fall.
/// </summary>
public sealed class RagdollJoint : Component
{
    public Rigidbody? ConnectedBody;

    /// <summary>Pivot in this object's local space.</summary>
    public Vector3 Anchor;

    /// <summary>Twist axis in this object's local space (along the limb).</summary>
    public Vector3 Axis = Vector3.UnitY;

    /// <summary>Largest angle in degrees between the limb and its rest direction.</summary>
    public float SwingLimit = 45f;

    public float TwistMin = -30f;
    public float TwistMax = 30f;

    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    internal PhysicsBody? JoinedA;
    internal PhysicsBody? JoinedB;

    /// <summary>True while the Jitter2 constraints exist.</summary>
    public bool IsJoined => Socket is not null;

    public override void OnEnable() => Runtime.Physics.Register(this);
    public override void OnDisable() => Runtime.Physics.Unregister(this);
}
