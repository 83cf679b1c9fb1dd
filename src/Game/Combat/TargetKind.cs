namespace Deadwave.Game.Combat;

/// <summary>What an AI zombie chose to walk to.</summary>
public enum TargetKind
{
    None,
    Hero,
    DecoyItem,
    DecoySpell,
}
