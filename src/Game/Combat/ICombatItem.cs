namespace Deadwave.Game.Combat;

/// <summary>What zombies and heroes need of a placed item; the item component implements it.</summary>
public interface ICombatItem
{
    float Hp { get; set; }

    float MaxHp { get; }

    /// <summary>1 to 3 for a barricade of that level (the fortify spell upgrades them); 0 for any other item.</summary>
    int BarricadeLevel { get; }

    /// <summary>Hit points a zombie loses striking this item (spiked barricades); 0 for none.</summary>
    float DmgToZombie { get; }

    /// <summary>A decoy that pulls AI zombies within its reach.</summary>
    bool IsPrimanka { get; }

    bool IsHealingStation { get; }

    /// <summary>Struck by the local player's own zombie (for its reward and notice).</summary>
    bool IsMeHit { set; }

    /// <summary>Width of the item's box collider along x; 0.7 of it widens a zombie's reach for this item.</summary>
    float BoxWidth { get; }

    /// <summary>The item's own reaction to a blow (flash, sound).</summary>
    void ZombieHit();
}
