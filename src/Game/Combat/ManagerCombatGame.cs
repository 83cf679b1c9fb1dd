using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>Combat's view of the game manager and its shared static state.</summary>
public sealed class ManagerCombatGame(GeneralScr manager) : ICombatGame
{
    private readonly List<GameObject> _heroes = [];
    private readonly List<GameObject> _zombies = [];
    private readonly List<GameObject> _items = [];
    private Transform[]? _heroesFrom, _zombiesFrom, _itemsFrom;

    public GeneralScr Manager => manager;
    public bool IsServer => GeneralScr.IsServer;
    public bool IsMultiplayer => GeneralScr.IsMultiplayer;
    public bool IsIamHuman => GeneralScr.IsIamHuman;
    public int GameMode => GeneralScr.GameMode;
    public int HeroesCount => Math.Max(1, manager.HeroesCount);
    public int ZombieHeroesCount => manager.ZombieHeroesCount;
    public bool IsVictory => manager.IsVictory;
    public bool IsDefeat => manager.IsDefeat;
    public bool IsPause => manager.IsPause;
    public bool IsNight => manager.IsNight;
    public GameObject? HeroObj => GeneralScr.HeroObj;
    public GameObject? HeroZombObj => GeneralScr.HeroZombObj;
    public IReadOnlyList<GameObject> HeroesArray => Objects(GeneralScr.HeroesArray, ref _heroesFrom, _heroes);
    public IReadOnlyList<GameObject> ZombiesArray => Objects(GeneralScr.ZombiesArray, ref _zombiesFrom, _zombies);
    public IReadOnlyList<GameObject> ItemsArray => Objects(GeneralScr.ItemsArray, ref _itemsFrom, _items);
    public IReadOnlyList<GameObject> Primanka => manager.Primanka;
    public int[] Money => GeneralScr.Money;
    public float[] WeapDamage => manager.WeapDamage;
    public float[] WeapClip => manager.WeapClip;
    public float[] WeapTime => manager.WeapTime;
    public float[] WeaponsDps => manager.WeaponsDps;
    public int[] WeaponSlots => manager.WeaponSlots;
    public Material? BloodMat => manager.BloodMat;

    /// <summary>The online layer sets this when it lands; until then nothing is sent.</summary>
    public ICombatNet Net { get; set; } = OfflineCombatNet.Instance;

    public void CollectObjects() => manager.CollectObjects();

    public GameObject? DopObject(int slot) => At(manager.DopObjects, slot);

    public GameObject? Particle(int slot) => At(manager.Particles, slot);

    public string GetText(int n) => GeneralScr.GetText(n) ?? "";

    public void PlaySound(int slot, bool noOverlap) => manager.PlaySound(slot, !noOverlap);

    private static GameObject? At(GameObject?[] list, int slot) => slot >= 0 && slot < list.Length ? list[slot] : null;

    // The manager keeps transforms; combat reads objects. The list is rebuilt only when the manager's array changes.
    private static List<GameObject> Objects(Transform[] from, ref Transform[]? last, List<GameObject> into)
    {
        if (ReferenceEquals(from, last)) return into;
        last = from;
        into.Clear();
        foreach (var t in from)
            if (t.Exists()) into.Add(t.GameObject);
        return into;
    }
}
