namespace Deadwave.Game.Combat;

/// <summary>A unit whose hit points a header shows (the hero).</summary>
public interface IHitPointSource
{
    float CurrentHp { get; }
    float CurrentMaxHp { get; }
}
