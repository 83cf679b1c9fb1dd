using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>One hit of a combat ray: the object met, the point, and the centre of the met collider's bounds.</summary>
public readonly record struct CombatRayHit(GameObject GameObject, Vector3 Point, Vector3 BoundsCentre, float Distance);
