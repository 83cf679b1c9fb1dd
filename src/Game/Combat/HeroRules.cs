using System.Collections.Immutable;
using System.Numerics;

namespace Deadwave.Game.Combat;

/// <summary>The hero's movement and aiming rules, free of physics so they can be checked on their own.</summary>
public static class HeroRules
{
    /// <summary>Units per second per speed unit. The designers' factor of 150 was meant per nominal frame
    /// (60 a second), so it is 150 / 60 whatever the frame rate; 150 as a velocity would outrun bullets.</summary>
    public const float SpeedUnit = 150f / 60f;

    /// <summary>Squared radius within which each zombie slows the hero by 0.8.</summary>
    public const float CrowdRadius = 70f;

    /// <summary>Squared radius of auto-aim.</summary>
    public const float AimRadius = 7000f;

    public const float CrowdSlow = 0.8f;
    public const float PoisonSlow = 0.3f;

    /// <summary>Speed factor of the sprint by sprint level, as shipped (see <see cref="UpgradeCurve"/>).</summary>
    public static readonly ImmutableArray<float> DefaultSprintFactor = [1.5f, 1.5f, 1.5f, 1.5f, 2f, 2f];

    /// <summary>Multiplier of the hero's run speed this frame.</summary>
    public static float SpeedFactor(Vector3 hero, IEnumerable<Vector3> zombies, int timeRun, int runUpgrade, int timePoison) =>
        SpeedFactor(hero, zombies, timeRun, runUpgrade, timePoison, DefaultSprintFactor.AsSpan());

    public static float SpeedFactor(Vector3 hero, IEnumerable<Vector3> zombies, int timeRun, int runUpgrade, int timePoison, ReadOnlySpan<float> sprintFactor)
    {
        var f = 1f;
        foreach (var z in zombies)
            if (UniScrs.SqrtDistance3(hero, z) < CrowdRadius) f *= CrowdSlow;
        return WithEffects(f, timeRun, runUpgrade, timePoison, sprintFactor);
    }

    /// <summary>As the enumerable form, for the hero's own list of positions, which it walks without an enumerator object.</summary>
    public static float SpeedFactor(Vector3 hero, List<Vector3> zombies, int timeRun, int runUpgrade, int timePoison, ReadOnlySpan<float> sprintFactor)
    {
        var f = 1f;
        foreach (var z in zombies)
            if (UniScrs.SqrtDistance3(hero, z) < CrowdRadius) f *= CrowdSlow;
        return WithEffects(f, timeRun, runUpgrade, timePoison, sprintFactor);
    }

    private static float WithEffects(float f, int timeRun, int runUpgrade, int timePoison, ReadOnlySpan<float> sprintFactor)
    {
        if (timeRun > 0) f *= UpgradeCurve.At(sprintFactor, runUpgrade, 1f);
        if (timePoison > 0) f *= PoisonSlow;
        return f;
    }

    /// <summary>The stick counts as centred only when both axes are exactly 0.</summary>
    public static bool IsStickMoved(float h, float v) => h != 0f || v != 0f;

    /// <summary>Velocity while running on the ground; the knock-back rides on top.</summary>
    public static Vector3 RunVelocity(float h, float v, float walkSpeed, float factor, Vector3 moveForce) =>
        new(h * walkSpeed * SpeedUnit * factor + moveForce.X, moveForce.Y, v * walkSpeed * SpeedUnit * factor + moveForce.Z);

    /// <summary>Value of the animation parameter "RunSpeed" while running.</summary>
    public static float RunAnimSpeed(float h, float v, float factor) => MathF.Min(h * h + 0.3f + v * v, 1f) * factor;

    /// <summary>Index of the nearest visible zombie strictly inside the aim radius, the earlier one on a tie; −1 for none.</summary>
    public static int NearestVisible(Vector3 hero, IReadOnlyList<(Vector3 Position, bool IsVisible)> zombies)
    {
        var best = -1;
        var bestDist = AimRadius;
        for (var i = 0; i < zombies.Count; i++)
        {
            if (!zombies[i].IsVisible) continue;
            var d = UniScrs.SqrtDistance3(hero, zombies[i].Position);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Whether the hero may turn to its target and test the aim ray this frame.</summary>
    public static bool MayAutoAim(bool stickMoved, bool isDie, bool hasTarget, bool ghostsExist, bool isVictory, bool isDefeat) =>
        !stickMoved && !isDie && hasTarget && !ghostsExist && !isVictory && !isDefeat;

    /// <summary>Facing after one frame of turning toward <paramref name="target"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion TurnToward(Quaternion current, Vector3 horizontalDir, float maxDegrees)
    {
        if (horizontalDir.LengthSquared() < 1e-12f) return current;
        return Deadwave.Engine.Mathf.RotateTowards(current, Deadwave.Engine.Mathf.LookRotation(horizontalDir), maxDegrees);
    }
}
