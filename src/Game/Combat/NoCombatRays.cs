using System.Numerics;

namespace Deadwave.Game.Combat;

/// <summary>A world with nothing to hit: what a level has until the physics world answers ray casts.</summary>
public sealed class NoCombatRays : ICombatRays
{
    public static readonly NoCombatRays Instance = new();

    public void RaycastAll(Vector3 origin, Vector3 direction, float length, int layerMask, List<CombatRayHit> hits) => hits.Clear();
}
