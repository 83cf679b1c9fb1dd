using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>
/// How a replica, a remote hero or a zombie the authority moves, follows the states its owner
/// sends: each new position becomes a target reached by the next state's time, and the replica
/// turns toward the received yaw. One routine for heroes and zombies, so both move alike.
/// </summary>
public static class ReplicaFollow
{
    /// <summary>
    /// Seconds of the physics-step clock between two targets; a state sooner updates everything but
    /// the target. States leave every 0.2 s, and one that arrives a frame or two after the one before
    /// it must still count, or the replica would wait a whole period more.
    /// </summary>
    public const float MinInterval = 0.15f;

    /// <summary>
    /// The longest interpolation: a state that comes late after a stall is caught up within this,
    /// instead of over the whole gap, so a replica is never more than one late period behind.
    /// </summary>
    public const float MaxInterval = 0.4f;

    /// <summary>A received position at more than this squared distance is jumped to at once (a respawn, a teleport).</summary>
    public const float JumpSqrDistance = 140f;

    /// <summary>Degrees per second a replica turns toward its received yaw.</summary>
    public const float TurnSpeed = 1250f;

    /// <summary>The yaw of a replica that has received none yet.</summary>
    public const float NoYaw = 9999f;

    /// <summary>
    /// Takes <paramref name="received"/> as the new target when <see cref="MinInterval"/> has passed
    /// since the last one; true when it was taken. A far target is jumped to: the replica starts
    /// from there, or the next frame's interpolation would pull it back.
    /// </summary>
    public static bool TakeTarget(Transform transform, Vector3 received, float clock,
        ref Vector3 lastPosition, ref float lastTime, ref float deltaTime, ref Vector3 targetPosition)
    {
        var since = clock - lastTime;
        if (since < MinInterval) return false;
        var current = transform.Position;
        lastPosition = current;
        deltaTime = Math.Min(since, MaxInterval);
        lastTime = clock;
        if (Vector3.DistanceSquared(current, received) > JumpSqrDistance)
        {
            transform.Position = received;
            lastPosition = received;
        }
        targetPosition = received;
        return true;
    }

    /// <summary>Where the replica stands at <paramref name="clock"/>; null before its first target.</summary>
    public static Vector3? Position(Vector3 lastPosition, Vector3 targetPosition, float lastTime, float deltaTime, float clock)
    {
        if (deltaTime == 0f) return null;
        var t = Math.Clamp(MathF.Min(1f, (clock - lastTime) / deltaTime), 0f, 1f);
        return lastPosition + (targetPosition - lastPosition) * t;
    }

    /// <summary>The rotation turned toward the received yaw by this frame's share; unchanged before the first yaw.</summary>
    public static Quaternion Turn(Quaternion current, float yaw, float dt) =>
        yaw == NoYaw ? current : Mathf.RotateTowards(current, Mathf.Euler(0f, yaw, 0f), TurnSpeed * dt);

    /// <summary>The yaw in degrees, 0 to 360, that the state messages carry.</summary>
    public static float YawOf(Quaternion rotation)
    {
        var y = Mathf.ToEuler(rotation).Y % 360f;
        return y < 0f ? y + 360f : y;
    }
}
