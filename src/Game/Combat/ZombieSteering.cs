using System.Numerics;

namespace Deadwave.Game.Combat;

/// <summary>The detour fan of an AI zombie: candidate directions in 15-degree steps to either side, and
/// the slow-down of a wide detour.</summary>
public static class ZombieSteering
{
    public const int DetourStep = 15;

    /// <summary>Next detour angle: 15 degrees wider, back to 0 past 180 (so 165 → 180 → 0).</summary>
    public static int NextDetourAngle(int anglesAdd)
    {
        var a = anglesAdd + DetourStep;
        return a > 180 ? 0 : a;
    }

    /// <summary>Candidate direction: the target direction turned by the detour angle to the chosen side.</summary>
    public static Vector3 Candidate(Vector3 targetDir, int anglesAdd, bool isPlusMove)
    {
        var a = Math.Clamp(anglesAdd, 0, 180);
        var q = isPlusMove ? UniScrs.RotatedV3Plus[a] : UniScrs.RotatedV3Minus[a];
        return Vector3.Transform(targetDir, q);
    }

    /// <summary>Which side to detour: away from the obstacle, decided by the bearings to it and to the target.</summary>
    public static bool ChooseSide(Vector3 zombie, Vector3 obstacleCentre, Vector3 target)
    {
        var angle1 = UniScrs.AngleBetween3(zombie, obstacleCentre);
        var angle2 = UniScrs.AngleBetween3(zombie, target);
        return UniScrs.AnglesDifferenceSigned(angle1, angle2) >= 0f;
    }

    /// <summary>Speed factor of a detour: 1 straight, two thirds at 90 degrees, a half at 180.</summary>
    public static float DetourSpeedFactor(int anglesAdd) => 180f / (anglesAdd + 180f);

    /// <summary>Run velocity of an AI zombie; see <see cref="HeroRules.SpeedUnit"/> for the unit.</summary>
    public static Vector3 RunVelocity(Vector3 moveDir, float speed, float moveKoef, int anglesAdd) =>
        moveDir * (speed * HeroRules.SpeedUnit * moveKoef * DetourSpeedFactor(anglesAdd));

    /// <summary>"RunSpeed" of a zombie: never below 0.3, so a frozen one still animates.</summary>
    public static float RunAnimSpeed(float moveKoef) => MathF.Max(0.3f, moveKoef);

    public static float MoveKoef(int timeFreeze) => timeFreeze > 0 ? 0.5f : 1f;

    /// <summary>Hit points scaled by the match's hero count: ×1, ×1.2, ×1.8, then ×2.4 from four heroes on.</summary>
    public static float ScaledMaxHp(float maxHp, int heroesCount) => maxHp * MathF.Max(1f, Math.Min(4, heroesCount) * 0.6f);
}
