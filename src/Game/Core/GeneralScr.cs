using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

/// <summary>
/// The one game manager of a runtime, on "GeneralObj". It owns the state every other
/// component shares (<see cref="GeneralState"/>, reached as <c>General</c>), the player's
/// profile, the designer's catalogues, the start-up sequence and the per-frame level loop.
/// Its concerns (level, network, hero save, combat tables, adverts) live in partial files.
/// </summary>
public sealed partial class GeneralScr : Component
{
    public const string ObjectName = "GeneralObj";
    public const int ProfileArraySize = 50;
    public static readonly System.Collections.Immutable.ImmutableArray<int> DefaultWeaponSlots = [0, 1, 17, 5, 12, 8];

    /// <summary>The state this manager shares with the components of its runtime (cached: the manager reads it every frame).</summary>
    public GeneralState General => _general ??= GeneralState.Of(Runtime);
    private GeneralState? _general;

    // ---- profile part -----------------------------------------------------------------------

    public int Almazes;
    public bool IsAdsOn = true;
    public int SelectedHeroIdx;
    public int[] SpellsUpgr = new int[ProfileArraySize];
    public int[] SpellsGuiNumber = new int[ProfileArraySize];
    public int[] WeapUpgrDamage = new int[ProfileArraySize];
    public int[] WeapUpgrClip = new int[ProfileArraySize];
    public int[] WeapUpgrTime = new int[ProfileArraySize];
    public int[] IsWeapBuyed = new int[ProfileArraySize];
    public int[] IsCardBuyed = new int[ProfileArraySize];
    public int[] WeaponSlots = [.. DefaultWeaponSlots];
    public string? NickName;
    public int RunCounts;
    public int LostAlmazes;
    public bool IsSound = true;
    public bool IsMusic = true;

    /// <summary>Shown on the scene's "Canvas" once a run when the profile or another stored file cannot be saved.</summary>
    public GameObject? SaveFailedNotice;

    // ---- level part -------------------------------------------------------------------------

    public int[] AddMoney = new int[Resource.Count];
    public bool IsVictory;
    public bool IsDefeat;
    public bool IsPause;
    public string CurrentLevel = SceneNames.DefaultLevel;
    public int StartWave = 1;
    public bool IsLoadedStartLevel;
    public float Timer1;
    public float MaxTimer1 = 120f;
    public int HeroesCount;
    public int ZombieHeroesCount;
    public bool IsHeroesDied;
    public int WaveAlmazes;
    public int AllAlmazes;
    public int AdAlmazes;
    public bool IsNight;
    public IWaveSpawner? _ZombieRespawnSystemScr;
    public GameObject? Obj;
    public int PlayersNumber = 1;
    public GameObject? PlayBt;
    public GameObject? MenuMainObj;
    public GameObject? VerObj;
    public GameObject? GameModeBtObj;
    public GameObject? CanvasObj;
    public GameObject? AlmazesBtObj;
    public bool first;

    /// <summary>Spell kinds on the two spell buttons of the level, as the spell bar assigned them (<see cref="Spells.SpellKinds.None"/> for none).</summary>
    public int Spell1Index = Spells.SpellKinds.None;
    public int Spell2Index = Spells.SpellKinds.None;

    // ---- hero save (profile) ----------------------------------------------------------------

    public List<HeroSaveClass> HeroSavesQu = new();
    public HeroSaveClass? CurrHeroSave;
    public string GotHeroSaveString = "";
    public bool IsHeroSaveLoaded;
    public bool IsHeroSaveExists;

    // ---- services on the same object -----------------------------------------------------------

    public INetworkFacade? LobbyComponent;
    public IRewardedAdsMediator? _AdsMediator;
    public IInterstitialAdsMediator? _AdsMediatorInterst;
    public IBannerView? bannerView;
    public IPurchaseService? _controller;
    public string BannerAdId = "";
    public string BannerAdIosId = "";
    public string CommunityLinkRu = "";
    public string CommunityLinkEn = "";

    // ---- designer catalogues ----------------------------------------------------------------

    public GameObject?[] HeroesToCreate = [];
    public GameObject?[] GhostItems = [];
    public GameObject?[] ItemsToPlace = [];
    public GameObject?[] Particles = [];
    public GameObject?[] DopObjects = [];
    public Material?[] DopMaterials = [];
    public GameObject?[] SpellObjects = [];

    /// <summary>One icon per spell kind 0–17: the spell buttons and the effect icons over heroes.</summary>
    public Sprite?[] SpellSprites = [];

    /// <summary>Small shared images: 0 stunned, 1 frozen, 2 poisoned.</summary>
    public Sprite?[] DopSprites = [];
    public int[] SpellTimeReload = [];
    public SoundClip?[] Sounds = [];
    public GameObject?[] OtherObjects = [];
    public Material? BloodMat;
    public GameObject[] Primanka = [];

    /// <summary>What the last end-of-level window paid into <see cref="Almazes"/>.</summary>
    public int LastPayout { get; private set; }

    private readonly List<GameObject> _tagScratch = new();

    private ProfileStore Profile => Runtime.Profile;
    private ILogger Log => Runtime.Log;
    private string SceneName => Runtime.Scenes.ActiveScene?.Name ?? "";

    // ---- wake-up and start --------------------------------------------------------------------

    public override void Awake()
    {
        // A copy that a scene brings removes itself before it touches any shared state, so the
        // first manager keeps General.Scr, its profile state and its armed delayed calls.
        var managers = Runtime.Objects.FindObjectsOfType<GeneralScr>().Count(m => !m.GameObject.IsDestroying);
        if (managers == 1) first = true;
        if (!first)
        {
            Runtime.DestroyImmediate(GameObject);
            return;
        }
        LobbyComponent = GetComponent<INetworkFacade>();
        WireNetworkEvents();
        General.Scr = this;
        Runtime.DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        if (!first) return;
        Time.TargetFrameRate = 60;
        CollectObjects();
        LoadProfile();
        GiveFirstSpells();
        if (RunCounts == RatingStart) Show(At(OtherObjects, OtherSlot.RatingWindow));
        CreateBanner();
        if (SceneNames.IsLevel(SceneName)) TakeLevelStartedDirectly();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        InvokeRepeating(nameof(NetSending), 0.2f, 0.2f);
        InvokeRepeating(nameof(NetSendingItems), 1f, 1f);
        CalculateWeaponsDps();
        CalculateSimpleWeaponsDps();
        _AdsMediator = GetComponent<IRewardedAdsMediator>();
        _AdsMediatorInterst = GetComponent<IInterstitialAdsMediator>();
        for (var i = 0; i < SpellTimeReload.Length; i++) SpellTimeReload[i] *= 60;
        _controller = GetComponent<IPurchaseService>();
        _controller?.InitializePurchasing();
        CreditLostAlmazes();
        InvokeRepeating(nameof(SavingAlmazes), 1f, 1f);
        SetVersionLabel();
        InvokeRepeating(nameof(SavingHero), 1f, 1f);
        InvokeRepeating(nameof(ClearResources), 60f, 60f);
    }

    public override void OnDestroy()
    {
        if (first) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void LoadProfile()
    {
        General.GameMode = Profile.GetInt("GameMode", 1);
        NickName = Profile.HasKey("NickName")
            ? Profile.GetString("NickName")
            : "Player" + Runtime.Random.Next(0, 9999).ToString("0000", CultureInfo.InvariantCulture);
        Almazes = Profile.GetInt("Almazes", 0);
        if (Almazes < 0)
        {
            // Nothing the game does makes the count negative: it was edited by hand. The stored
            // value is left for the next diamond write to replace.
            Log.LogWarning("The profile holds {Almazes} diamonds; counting them as 0", Almazes);
            Almazes = 0;
        }
        IsAdsOn = UniScrs.ProfileBoolGet(Profile, "IsAdsOn", true);
        SelectedHeroIdx = Profile.GetInt("SelectedHeroIdx", 0);
        SpellsUpgr = ReadArray("SpellsUpgr", ProfileArraySize);
        SpellsGuiNumber = ReadArray("SpellsGuiNumber", ProfileArraySize);
        WeapUpgrDamage = ReadArray("WeapUpgrDamage", ProfileArraySize);
        WeapUpgrClip = ReadArray("WeapUpgrClip", ProfileArraySize);
        WeapUpgrTime = ReadArray("WeapUpgrTime", ProfileArraySize);
        IsCardBuyed = ReadArray("IsCardBuyed", ProfileArraySize);
        IsWeapBuyed = ReadArray("IsWeapBuyed", ProfileArraySize);
        // The starting weapons are owned in memory only, so a shorter stored array stays as stored.
        foreach (var w in DefaultWeaponSlots)
            if (w < IsWeapBuyed.Length) IsWeapBuyed[w] = 1;
        WeaponSlots = ReadArray("WeaponSlots", DefaultWeaponSlots.Length);
        if (WeaponSlots.Length < 2 || WeaponSlots[1] == 0) WeaponSlots = [.. DefaultWeaponSlots];
        RunCounts = UniScrs.SaturatingAdd(Profile.GetInt("RunCounts", 0), 1);
        Profile.SetInt("RunCounts", RunCounts);
        Profile.Save();
    }

    private int[] ReadArray(string key, int size) => UniScrs.ProfileIntArrayGet(Profile, key, size, Log);

    /// <summary>Every hero owns the first of its three spell kinds, placed in spell slot 2.</summary>
    private void GiveFirstSpells()
    {
        var changed = false;
        for (var i = 0; i < SpellsUpgr.Length; i += 3)
        {
            if (SpellsUpgr[i] != 0) continue;
            SpellsUpgr[i] = 1;
            if (i < SpellsGuiNumber.Length) SpellsGuiNumber[i] = 2;
            changed = true;
        }
        if (!changed) return;
        UniScrs.ProfileIntArraySet(Profile, "SpellsUpgr", SpellsUpgr);
        UniScrs.ProfileIntArraySet(Profile, "SpellsGuiNumber", SpellsGuiNumber);
    }

    private void CreateBanner()
    {
        bannerView = GetComponent<IBannerView>();
        if (bannerView is null) return;
        bannerView.Create(BannerAdId);
        if (GetLanguage() != "Ru") bannerView.Load();
        bannerView.Hide();
        bannerView.FailedToLoad += OnBannerFailedToLoad;
    }

    private void TakeLevelStartedDirectly()
    {
        General.HeroObj = Find(ObjectNames.PlacedHero);
        if (General.HeroObj is not null)
        {
            General._HeroScr = General.HeroObj.GetComponent<IHeroUnit>();
            return;
        }
        // A level scene opened directly has no "Hero1Obj" of its own: it gets the hero that a
        // load from the menus would have made.
        var scene = Runtime.Scenes.ActiveScene;
        if (scene is not null) OnSceneLoaded(scene, LoadSceneMode.Single);
    }

    private void CreditLostAlmazes()
    {
        LostAlmazes = Profile.GetInt("LostAlmazes", 0);
        if (LostAlmazes <= 0) return;
        Almazes = UniScrs.SaturatingAdd(Almazes, LostAlmazes);
        Profile.SetInt("LostAlmazes", 0);
        Profile.SetInt("Almazes", Almazes);
        Profile.Save();
        var notice = Show(At(OtherObjects, OtherSlot.LostDiamondsNotice));
        if (notice is null) return;
        if (notice.Transform.ChildCount > OtherSlot.LostDiamondsNoticeText)
            UiText.Set(notice.Transform.GetChild(OtherSlot.LostDiamondsNoticeText).GameObject, GetText(164) + " <color=yellow>+" + Num(LostAlmazes) + " <sprite=5>");
    }

    public const string SaveNoticeName = "SaveFailedNotice";
    public const float SaveNoticeSeconds = 6f;
    private bool _saveNoticeShown;

    /// <summary>
    /// Tells the player once that progress is not being saved: the log alone would leave them
    /// believing their diamonds are kept. A scene without a "Canvas" lets the notice wait for the next one.
    /// </summary>
    private void TellWhenSavesFail()
    {
        if (_saveNoticeShown || !Runtime.Saves.Failing) return;
        var canvas = Find(ObjectNames.Canvas);
        if (canvas is null) return;
        _saveNoticeShown = true;
        if (SaveFailedNotice is null)
        {
            Log.LogWarning("GeneralScr has no SaveFailedNotice template: the player is not told that progress is not being saved");
            return;
        }
        var notice = Runtime.Instantiate(SaveFailedNotice, canvas.Transform);
        notice.Name = SaveNoticeName;
        Destroy(notice, SaveNoticeSeconds);
    }

    private void SetVersionLabel()
    {
        var ver = Find(ObjectNames.VersionLabel);
        if (ver is not null) UiText.Set(ver, "ver. " + AppInfo.Version);
    }

    // ---- small services -----------------------------------------------------------------------

    /// <summary>Refreshes the decoy, hero, zombie and item lists from their tags.</summary>
    public void CollectObjects()
    {
        Runtime.FindGameObjectsWithTag("Primanka", _tagScratch);
        if (!Same(Primanka, _tagScratch, static o => o)) Primanka = _tagScratch.ToArray();
        General.HeroesArray = Transforms("Heroes", General.HeroesArray);
        General.ZombiesArray = Transforms("Zombies", General.ZombiesArray);
        General.ItemsArray = Transforms("Items", General.ItemsArray);
    }

    /// <summary>The tag's transforms; the previous array is kept when nothing changed, so a steady frame allocates nothing.</summary>
    private Transform[] Transforms(string tag, Transform[] previous)
    {
        Runtime.FindGameObjectsWithTag(tag, _tagScratch);
        if (Same(previous, _tagScratch, static o => o.Transform)) return previous;
        var result = new Transform[_tagScratch.Count];
        for (var i = 0; i < result.Length; i++) result[i] = _tagScratch[i].Transform;
        return result;
    }

    private static bool Same<T>(T[] current, List<GameObject> found, Func<GameObject, T> pick) where T : class
    {
        if (current.Length != found.Count) return false;
        for (var i = 0; i < current.Length; i++)
            if (!ReferenceEquals(current[i], pick(found[i]))) return false;
        return true;
    }

    public void PlaySound(SoundClip? clip, bool isCross)
    {
        if (!IsSound || clip is null) return;
        if (!isCross && Runtime.Sound.IsSoundPlaying(clip)) return;
        Runtime.Sound.PlaySound(clip);
    }

    public void PlaySound(int index, bool isCross)
    {
        if (!IsSound) return;
        PlaySound(At(Sounds, index), isCross);
    }

    /// <summary>Button form: the sound number as decimal text.</summary>
    public void PlaySound(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) PlaySound(index, false);
        else Log.LogWarning("PlaySound: '{Text}' is not a sound number", text);
    }

    public void PlayMusic(int index, bool isLoop, float volume)
    {
        var clip = At(Sounds, index);
        if (!IsMusic || clip is null || Runtime.Sound.IsMusicPlaying(clip)) return;
        Runtime.Sound.StopAllMusic();
        Runtime.Sound.PlayMusic(clip, volume, isLoop, persist: true);
    }

    /// <summary>"Ru" when the device language (or the player's --lang choice, which the host puts there) is Russian, else "En".</summary>
    public string GetLanguage() => GameLanguage.Resolve(Runtime.Device.SystemLanguage);

    public void OpenCommunity()
    {
        var link = GetLanguage() == "Ru" ? CommunityLinkRu : CommunityLinkEn;
        if (string.IsNullOrWhiteSpace(link)) return;
        Runtime.Options.OpenUrl?.Invoke(link);
    }

    /// <summary>Localized text <paramref name="n"/> of the language's section, or null when the table lacks it.</summary>
    public string? GetText(int n) => General.GetText(n);

    // ---- helpers ------------------------------------------------------------------------------

    private static T? At<T>(T?[] list, int index) where T : class =>
        index >= 0 && index < list.Length ? list[index] : null;

    /// <summary>The start that shows the rating prompt.</summary>
    public const int RatingStart = 4;

    /// <summary>
    /// Shows a catalogue's window: a template is put on the scene's canvas under its own name (so
    /// its buttons find it), an object of the scene is switched on. The shown object, or null.
    /// </summary>
    private GameObject? Show(GameObject? obj)
    {
        if (obj is null) return null;
        if (!obj.IsTemplate)
        {
            obj.SetActive(true);
            return obj;
        }
        var shown = Runtime.Instantiate(obj, Find(ObjectNames.Canvas)?.Transform);
        shown.Name = obj.Name;
        return shown;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static Vector3 HeroSpawnPoint(float x, float z) => new(x - 3.8f, 3.4f, z - 17.6f);
}
