using System.Collections.Immutable;

namespace Deadwave.Game.Core;

/// <summary>Slots of the manager's <c>Sounds</c> catalogue, the game's sound table.</summary>
public static class SoundSlot
{
    /// <summary>Level carousel arrows, rating stars.</summary>
    public const int MenuClick = 0;

    /// <summary>Diamonds credited, or a menu purchase went through.</summary>
    public const int DiamondsCredited = 1;
    public const int WaveBegins = 2;

    /// <summary>Music of the menus and of the pause between waves.</summary>
    public const int MenuMusic = 3;

    /// <summary>Music while a wave runs.</summary>
    public const int WaveMusic = 4;
    public const int ItemPlaced = 6;
    public const int HealStation = 7;

    /// <summary>A zombie's blow on a hero: one of <see cref="HeroBlowCount"/> slots from here, drawn at random.</summary>
    public const int HeroBlow = 8;
    public const int HeroBlowCount = 3;

    /// <summary>A zombie's blow on an item: one of <see cref="ItemBlowCount"/> slots from here, drawn at random.</summary>
    public const int ItemBlow = 11;
    public const int ItemBlowCount = 3;
    public const int Emote = 14;
    public const int SpellExplosion = 16;

    /// <summary>An explosion or a heavy hit.</summary>
    public const int Explosion = 26;

    /// <summary>The slots kept for the spells' effect sounds; which kind plays which is the spells' own table.</summary>
    public static readonly ImmutableArray<int> SpellEffects = [15, 17, 18, 19, 20, 21, 22, 23, 27, 28, 29, 30, 31, 33, 34, 35];
}
