using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// The world's scale, gravity and masses, kept in one place. A hero stands about 9 units tall
/// (effects float 9.5 to 10 units above its feet, aim rays start 2 to 5 units up), so one metre
/// of a real person is about 5 units. Velocities in the game's code are in units per second.
/// </summary>
public static class PhysicsSettings
{
    /// <summary>Units per metre: a 1.8 m person is 9 units tall.</summary>
    public const float UnitsPerMetre = 5f;

    /// <summary>Earth's 9.81 m/s² at that scale, so a dropped limb falls like a real one.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f * UnitsPerMetre, 0f);

    /// <summary>Mass of a body that does not say; masses are relative, only their ratios matter.</summary>
    public const float DefaultMass = 1f;

    /// <summary>Heroes and zombies: heavy enough that a bullet's trigger never matters and a limb cannot shove them.</summary>
    public const float CharacterMass = 10f;

    /// <summary>One ragdoll limb; the death impulse of 10 throws a limb back at about 10 units/s.</summary>
    public const float LimbMass = 1f;

    /// <summary>
    /// A kinematic body whose transform jumped further than this in one step is placed there
    /// at once instead of being swept (a replica placed at a received position).
    /// </summary>
    public const float KinematicTeleportDistance = 20f;

    /// <summary>Solver iterations and relaxation iterations per step (Jitter2's defaults).</summary>
    public const int SolverIterations = 6;
    public const int RelaxationIterations = 4;

    /// <summary>Friction of every contact; restitution is zero so characters do not bounce off walls.</summary>
    public const float Friction = 0.4f;
    public const float Restitution = 0f;
}
