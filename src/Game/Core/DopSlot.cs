namespace Deadwave.Game.Core;

/// <summary>
/// Slots of the manager's <c>DopObjects</c> catalogue that the code addresses by number. The
/// start-up scene's list is read by these numbers, so a slot keeps its meaning for good; what
/// each slot must hold is in <see cref="CatalogueExpectations"/>.
/// </summary>
public static class DopSlot
{
    public const int FactoryHeader = 0;
    public const int PauseWindow = 1;
    public const int RoomListButton = 2;
    public const int NetworkWindow = 3;

    /// <summary>The zombie kind of the zombie shop's default entry.</summary>
    public const int ZombieShopDefault = 5;

    /// <summary>Zombie-shop entries 1 to 4 are slots 6 to 9.</summary>
    public const int ZombieShopFirstEntries = 6;
    public const int ZombieShopFirstEntriesCount = 4;

    /// <summary>One weapon per child, in weapon-index order.</summary>
    public const int WeaponList = 10;
    public const int DefeatWindow = 11;
    public const int VictoryWindow = 12;
    public const int DisconnectWindow = 13;
    public const int ConnectWindow = 14;

    /// <summary>Zombie-shop entries 6 to 15 are slots 15 to 24.</summary>
    public const int ZombieShopLaterEntries = 15;
    public const int ZombieShopLaterEntriesCount = 10;

    /// <summary>Another player's name over their hero.</summary>
    public const int NickHeader = 25;

    /// <summary>An emote icon over a hero.</summary>
    public const int Emote = 27;

    /// <summary>The night entry of the in-level shop.</summary>
    public const int NightShopEntry = 28;

    /// <summary>Stunned, frozen or poisoned over a zombie.</summary>
    public const int ZombieHeader = 30;
    public const int SpellExplosion = 31;

    /// <summary>One icon per timed effect over a hero.</summary>
    public const int HeroHeader = 32;

    /// <summary>One icon of <see cref="HeroHeader"/>.</summary>
    public const int HeaderIcon = 33;

    /// <summary>The zombie kind of zombie-shop entry 5.</summary>
    public const int ZombieShopEntry5 = 34;

    /// <summary>Zombie-shop entries 0 (the default) to 15.</summary>
    public const int ZombieShopEntries = 16;

    public static int EndWindow(bool victory) => victory ? VictoryWindow : DefeatWindow;

    /// <summary>The slot of the zombie kind sold as zombie-shop entry <paramref name="entry"/>; -1 past the last entry.</summary>
    public static int ZombieKind(int entry) => entry switch
    {
        0 => ZombieShopDefault,
        >= 1 and <= ZombieShopFirstEntriesCount => ZombieShopFirstEntries + entry - 1,
        5 => ZombieShopEntry5,
        >= 6 and < ZombieShopEntries => ZombieShopLaterEntries + entry - 6,
        _ => -1,
    };
}
