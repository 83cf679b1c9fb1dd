using System.Numerics;

namespace Deadwave.Game.Combat;

/// <summary>The ray casts combat needs (the hero's aim ray, the zombies' obstacle rays), filled by the physics world.</summary>
public interface ICombatRays
{
    /// <summary>All hits along the ray against the layers of <paramref name="layerMask"/>, nearest first.</summary>
    void RaycastAll(Vector3 origin, Vector3 direction, float length, int layerMask, List<CombatRayHit> hits);
}
