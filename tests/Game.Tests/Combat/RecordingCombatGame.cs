/*
 * Implements ICombatGame with plain settable state, so that combat code can run without the real
 * manager and tests can arrange any situation directly. Object lists are filled from the runtime
 * by tag when CollectObjects is called, while catalogues start empty and are filled by the test.
 * Lookups by slot tolerate missing entries, so a test needs to provide only what it uses.
 * Requested sounds are noted in a list and not played.
 */
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

/// <summary>A stand-in for the game manager's shared state that records the sounds asked for; combat tests drive it by hand.</summary>
public sealed class RecordingCombatGame(Runtime runtime) : ICombatGame
{
    /// <summary>
    /// These four lists back the rosters below and hold nothing until CollectObjects has run, so an
    /// object created after the last call is not seen.
    /// </summary>
    private readonly List<GameObject> _heroes = [];
    private readonly List<GameObject> _zombies = [];
    private readonly List<GameObject> _items = [];
    private readonly List<GameObject> _primanka = [];

    public bool IsServer { get; set; }
    public bool IsMultiplayer { get; set; }
    public bool IsIamHuman { get; set; } = true;
    public int GameMode { get; set; }
    public int HeroesCount { get; set; } = 1;
    public int ZombieHeroesCount { get; set; }
    public bool IsVictory { get; set; }
    public bool IsDefeat { get; set; }
    public bool IsPause { get; set; }
    public bool IsNight { get; set; }
    /// <summary>
    /// Both spell slots start with no spell, so a test that depends on one must choose it, as the
    /// healer cases do with Spell2Index.
    /// </summary>
    public int Spell1Index { get; set; } = Game.Spells.SpellKinds.None;
    public int Spell2Index { get; set; } = Game.Spells.SpellKinds.None;
    public GameObject? HeroObj { get; set; }
    public GameObject? HeroZombObj { get; set; }
    public List<GameObject?> HeroesToCreate { get; } = [];
    /// <summary>
    /// Implemented explicitly so that combat code sees a read-only view while tests add templates
    /// to the same list through the public property.
    /// </summary>
    IReadOnlyList<GameObject?> ICombatGame.HeroesToCreate => HeroesToCreate;
    public ObjectRoster HeroesArray => new(_heroes);
    public ObjectRoster ZombiesArray => new(_zombies);
    public ObjectRoster ItemsArray => new(_items);
    public ObjectRoster Primanka => new(_primanka);
    /// <summary>
    /// The same array is returned on each read, so changes to its elements persist until a test
    /// assigns another one.
    /// </summary>
    public int[] Money { get; set; } = new int[6];
    public float[] WeapDamage { get; set; } = [];
    public float[] WeapClip { get; set; } = [];
    public float[] WeapTime { get; set; } = [];
    public float[] WeaponsDps { get; set; } = [];
    public int[] WeaponSlots { get; set; } = [0, 1, 17, 5, 12, 8];
    public Material? BloodMat { get; set; }
    /// <summary>
    /// Network calls go to a recorder by default; a test can replace it before stepping.
    /// </summary>
    public ICombatNet Net { get; set; } = new CombatWorld.RecordingNet();
    public List<GameObject?> DopObjects { get; } = [];
    public List<GameObject?> Particles { get; } = [];
    public List<GameObject?> OtherObjects { get; } = [];
    public List<GameObject?> ItemsToPlace { get; } = [];
    public List<Sprite?> SpellSprites { get; } = [];
    public List<Sprite?> DopSprites { get; } = [];

    /// <summary>Catalogue sounds asked for, in order; the sound manager plays them once it exists.</summary>
    public List<int> SoundsPlayed { get; } = [];

    /// <summary>
    /// Refills the lists from the tags the objects carry now, so tags must be set before this call
    /// for an object to appear in a roster.
    /// </summary>
    public void CollectObjects()
    {
        runtime.FindGameObjectsWithTag("Heroes", _heroes);
        runtime.FindGameObjectsWithTag("Zombies", _zombies);
        runtime.FindGameObjectsWithTag("Items", _items);
        runtime.FindGameObjectsWithTag("Primanka", _primanka);
    }

    /// <summary>
    /// Null covers a negative slot, a slot past the end and an entry left empty. With 34 entries,
    /// slot 33 is the last one read and 34 gives null.
    /// </summary>
    public GameObject? DopObject(int slot) => slot >= 0 && slot < DopObjects.Count ? DopObjects[slot] : null;

    public GameObject? OtherObject(int slot) => slot >= 0 && slot < OtherObjects.Count ? OtherObjects[slot] : null;

    public GameObject? ItemToPlace(int slot) => slot >= 0 && slot < ItemsToPlace.Count ? ItemsToPlace[slot] : null;

    /// <summary>
    /// Kinds outside the list, including any negative one, give no sprite instead of an exception.
    /// </summary>
    public Sprite? SpellSprite(int kind) => kind >= 0 && kind < SpellSprites.Count ? SpellSprites[kind] : null;

    public Sprite? DopSprite(int slot) => slot >= 0 && slot < DopSprites.Count ? DopSprites[slot] : null;

    /// <summary>Localized texts by number; a missing entry reads as empty.</summary>
    public Dictionary<int, string> Texts { get; } = [];

    public string GetText(int n) => Texts.TryGetValue(n, out var t) ? t : "";

    public GameObject? Particle(int slot) => slot >= 0 && slot < Particles.Count ? Particles[slot] : null;

    /// <summary>
    /// Records the slot on every call, repeats included. The noOverlap flag is not kept, so tests
    /// can check which sounds were asked for and in what order, but not how.
    /// </summary>
    public void PlaySound(int slot, bool noOverlap) => SoundsPlayed.Add(slot);
}
