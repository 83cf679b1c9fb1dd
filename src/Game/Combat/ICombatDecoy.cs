namespace Deadwave.Game.Combat;

/// <summary>A decoy spell object; its level decides its reach and whether it pulls big zombies.</summary>
public interface ICombatDecoy
{
    int UpgradeIndex { get; }
}
