namespace Deadwave.Game.Spells;

/// <summary>Where the spell bar creates a kind's object, relative to the casting hero.</summary>
public enum CastPlace
{
    /// <summary>At the hero, raised to <see cref="SpellObjectScr.CastHeight"/>.</summary>
    Hero,

    /// <summary>At the hero's feet, at height 0.</summary>
    Ground,

    /// <summary><see cref="SpellObjectScr.CastDistance"/> behind the hero, to sweep forward through it.</summary>
    Behind,

    /// <summary><see cref="SpellObjectScr.CastDistance"/> ahead of the hero, or as a pair of side objects once twinned.</summary>
    Ahead,
}
