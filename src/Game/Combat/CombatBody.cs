using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>
/// The body that combat code steers: velocity, kinematic flag and gravity. It moves its object by its velocity
/// on each physics step; it resolves no contacts, which the engine's rigid body will take over.
/// </summary>
public class CombatBody : Component
{
    /// <summary>Gravity of the game's scale (a hero stands about 9 units tall), in units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -60f, 0f);

    public Vector3 Velocity;
    public bool IsKinematic;
    public bool UseGravity;

    /// <summary>Height of the ground plane that a falling body stops on; below it only a body over no ground falls.</summary>
    public float GroundHeight;
    public bool HasGround = true;

    /// <summary>Resting on the ground plane after the last step.</summary>
    public bool IsGrounded { get; private set; }

    public override void FixedUpdate()
    {
        if (IsKinematic)
        {
            IsGrounded = false;
            return;
        }
        var dt = Time.FixedDeltaTime;
        if (UseGravity) Velocity += Gravity * dt;
        var p = Transform.Position + Velocity * dt;
        IsGrounded = UseGravity && HasGround && p.Y <= GroundHeight + 1e-3f;
        if (IsGrounded)
        {
            p.Y = GroundHeight;
            if (Velocity.Y < 0f) Velocity.Y = 0f;
        }
        Transform.Position = p;
    }

    public void AddImpulse(Vector3 impulse) => Velocity += impulse;
}
