/*
 * Answers combat's questions by reading the shared state or the current manager anew on each
 * access, so a manager that appears, changes or is destroyed shows at the next read. Flags, money
 * and the local player's objects come from the state; counts, catalogues and weapon figures come
 * from the manager, with a fallback when there is none. The object lists are the exception: they
 * are kept here and refilled only when their source array is a different one.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>
/// Combat's view of its runtime's shared state and game manager. Before the manager has woken
/// (or in a scene without one) the catalogues read as empty and nothing is sent.
/// </summary>
public sealed class ManagerCombatGame : ICombatGame
{
    private readonly GeneralState _state;
    private readonly List<GameObject> _heroes = [];
    private readonly List<GameObject> _zombies = [];
    private readonly List<GameObject> _items = [];
    private readonly List<GameObject> _decoys = [];
    /// <summary>
    /// The array each list was last filled from, compared by reference to tell whether the list is
    /// still current.
    /// </summary>
    private Transform[]? _heroesFrom, _zombiesFrom, _itemsFrom;
    private GameObject[]? _decoysFrom;
    private int[]? _defaultSlots;

    public ManagerCombatGame(Runtime runtime)
    {
        _state = GeneralState.Of(runtime);
        Net = new FacadeCombatNet(_state, runtime);
    }

    /// <summary>
    /// A destroyed manager can still be referenced by the state, so it is checked here and reads as
    /// null, which sends the members below to their fallbacks.
    /// </summary>
    private GeneralScr? Manager => _state.Scr is { } m && m.Exists() ? m : null;

    public bool IsServer => _state.IsServer;
    public bool IsMultiplayer => _state.IsMultiplayer;
    public bool HoldsAuthority => _state.HoldsAuthority;
    public bool IsIamHuman => _state.IsIamHuman;
    public int GameMode => _state.GameMode;
    /// <summary>
    /// Never below 1: a manager count of 0 reads as 1, just as a missing manager does.
    /// </summary>
    public int HeroesCount => Math.Max(1, Manager?.HeroesCount ?? 1);
    public int ZombieHeroesCount => Manager?.ZombieHeroesCount ?? 0;
    public bool IsVictory => Manager?.IsVictory ?? false;
    public bool IsDefeat => Manager?.IsDefeat ?? false;
    public bool IsPause => Manager?.IsPause ?? false;
    public bool IsNight => Manager?.IsNight ?? false;
    public int Spell1Index => Manager?.Spell1Index ?? Spells.SpellKinds.None;
    public int Spell2Index => Manager?.Spell2Index ?? Spells.SpellKinds.None;
    public GameObject? HeroObj => _state.HeroObj;
    public GameObject? HeroZombObj => _state.HeroZombObj;
    public IReadOnlyList<GameObject?> HeroesToCreate => Manager?.HeroesToCreate ?? [];
    public ObjectRoster HeroesArray => new(Objects(_state.HeroesArray, ref _heroesFrom, _heroes));
    public ObjectRoster ZombiesArray => new(Objects(_state.ZombiesArray, ref _zombiesFrom, _zombies));
    public ObjectRoster ItemsArray => new(Objects(_state.ItemsArray, ref _itemsFrom, _items));
    public ObjectRoster Primanka => new(Decoys(Manager?.Primanka ?? []));
    public int[] Money => _state.Money;
    public float[] WeapDamage => Manager?.WeapDamage ?? [];
    public float[] WeapClip => Manager?.WeapClip ?? [];
    public float[] WeapTime => Manager?.WeapTime ?? [];
    public float[] WeaponsDps => Manager?.WeaponsDps ?? [];
    /// <summary>
    /// The defaults are copied once and kept, so repeated reads without a manager get the same
    /// array and a write to it leaves the shared defaults alone.
    /// </summary>
    public int[] WeaponSlots => Manager?.WeaponSlots ?? (_defaultSlots ??= [.. GeneralScr.DefaultWeaponSlots]);
    public Material? BloodMat => Manager?.BloodMat;

    public ICombatNet Net { get; }

    public void CollectObjects() => Manager?.CollectObjects();

    public GameObject? DopObject(int slot) => At(Manager?.DopObjects, slot);

    public GameObject? OtherObject(int slot) => At(Manager?.OtherObjects, slot);

    public GameObject? ItemToPlace(int slot) => At(Manager?.ItemsToPlace, slot);

    public Sprite? SpellSprite(int kind) => At(Manager?.SpellSprites, kind);

    public Sprite? DopSprite(int slot) => At(Manager?.DopSprites, slot);

    public GameObject? Particle(int slot) => At(Manager?.Particles, slot);

    public string GetText(int n) => _state.GetText(n) ?? "";

    /// <summary>
    /// The manager's flag has the opposite sense, hence the negation: noOverlap true is passed on
    /// as false.
    /// </summary>
    public void PlaySound(int slot, bool noOverlap) => Manager?.PlaySound(slot, !noOverlap);

    /// <summary>
    /// With a list of 3, slots 0 to 2 give their entry, while -1 and 3 give null instead of
    /// throwing.
    /// </summary>
    private static T? At<T>(T?[]? list, int slot) where T : class => list is not null && slot >= 0 && slot < list.Length ? list[slot] : null;

    // The manager keeps transforms; combat reads objects. The list is rebuilt only when the manager's array changes.
    private static List<GameObject> Objects(Transform[] from, ref Transform[]? last, List<GameObject> into)
    {
        // Only a new array triggers a refill; an element replaced inside the same array goes
        // unnoticed, and an object destroyed after the refill stays listed.
        if (ReferenceEquals(from, last)) return into;
        last = from;
        into.Clear();
        foreach (var t in from)
            if (t.Exists()) into.Add(t.GameObject);
        return into;
    }

    private List<GameObject> Decoys(GameObject[] from)
    {
        if (ReferenceEquals(from, _decoysFrom)) return _decoys;
        _decoysFrom = from;
        _decoys.Clear();
        // Entries are copied as they are, without the existence check that Objects makes.
        _decoys.AddRange(from);
        return _decoys;
    }
}
