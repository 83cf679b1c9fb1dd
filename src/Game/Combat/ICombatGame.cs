using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>
/// The part of the game manager's shared state that combat reads and writes: <see cref="ManagerCombatGame"/>
/// in the game; a test may put its own in place with <see cref="CombatGame.Register"/>.
/// </summary>
public interface ICombatGame
{
    bool IsServer { get; }
    bool IsMultiplayer { get; }

    /// <summary>Offline, or online as the authority: this client decides zombie and item hit points and runs the waves.</summary>
    bool HoldsAuthority => IsServer || !IsMultiplayer;
    bool IsIamHuman { get; }
    int GameMode { get; }
    int HeroesCount { get; }

    /// <summary>Players on the zombie side in the room.</summary>
    int ZombieHeroesCount { get; }
    bool IsVictory { get; }
    bool IsDefeat { get; }
    bool IsPause { get; }
    bool IsNight { get; }

    /// <summary>Spell kinds on the local player's two spell buttons (<see cref="Spells.SpellKinds.None"/> for a button without one).</summary>
    int Spell1Index { get; }
    int Spell2Index { get; }

    /// <summary>The local hero, or null.</summary>
    GameObject? HeroObj { get; }

    /// <summary>The local player's own zombie, or null.</summary>
    GameObject? HeroZombObj { get; }

    /// <summary>The hero templates by hero index.</summary>
    IReadOnlyList<GameObject?> HeroesToCreate { get; }

    ObjectRoster HeroesArray { get; }
    ObjectRoster ZombiesArray { get; }
    ObjectRoster ItemsArray { get; }

    /// <summary>Decoy spell objects (tag "Primanka").</summary>
    ObjectRoster Primanka { get; }

    /// <summary>In-level resources: Gold, Wood, Stone, Steel, Titan, level diamonds.</summary>
    int[] Money { get; }

    /// <summary>Upgraded weapon statistics by weapon index; empty before they are computed.</summary>
    float[] WeapDamage { get; }
    float[] WeapClip { get; }
    float[] WeapTime { get; }
    float[] WeaponsDps { get; }
    int[] WeaponSlots { get; }

    Material? BloodMat { get; }

    ICombatNet Net { get; }

    /// <summary>Refreshes the hero, zombie, item and decoy lists from the scene.</summary>
    void CollectObjects();

    GameObject? DopObject(int slot);

    GameObject? OtherObject(int slot);

    /// <summary>The placeable item template of slot <paramref name="slot"/> (what the placement tool and the fortify spell create).</summary>
    GameObject? ItemToPlace(int slot);

    /// <summary>The icon of spell kind <paramref name="kind"/> (0–17).</summary>
    Sprite? SpellSprite(int kind);

    /// <summary>Shared image <paramref name="slot"/>: 0 stunned, 1 frozen, 2 poisoned.</summary>
    Sprite? DopSprite(int slot);

    /// <summary>Localized text entry <paramref name="n"/> of the current language.</summary>
    string GetText(int n);

    GameObject? Particle(int slot);

    /// <summary>Plays catalogue sound <paramref name="slot"/>; with <paramref name="noOverlap"/> not while it already plays.</summary>
    void PlaySound(int slot, bool noOverlap);
}
