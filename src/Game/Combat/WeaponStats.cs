namespace Deadwave.Game.Combat;

/// <summary>Upgraded statistics of one weapon.</summary>
public readonly record struct WeaponStats(float Damage, float Clip, float ReloadFrames, float Dps);
