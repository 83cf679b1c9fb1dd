namespace Deadwave.Game.Core;

/// <summary>What the game core reads and restores on a hero (<c>HeroScr</c>; tests use their own).</summary>
public interface IHeroUnit
{
    float Hp { get; set; }
    bool IsDie { get; set; }

    /// <summary>Runs the hero's death (animation, death panel, camera).</summary>
    void Die();

    /// <summary>The hero's weapon of this weapon index, or null when it carries none.</summary>
    IWeaponState? GetWeapon(int weaponIndex);
}
