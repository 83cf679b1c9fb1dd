using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The level lifecycle: scene-load handling, the per-frame step, the end-of-level windows and
// payout, the diamonds at stake, and the scene-flow operations that buttons call.
public sealed partial class GeneralScr
{
    public const int VictoryBonus = 100;
    public const int MenuAdvertReward = 20;
    public const string DefeatWindowName = ObjectNames.DefeatWindow;
    public const string VictoryWindowName = ObjectNames.VictoryWindow;

    // Children with a fixed meaning: the room name on the main menu's server label, the mode
    // mark on the game-mode button, the label of a menu button.
    private const int RoomNameTextChild = 1;
    private const int GameModeMarkChild = 0;
    private const int ButtonLabelChild = 0;

    // ---- scene loads ---------------------------------------------------------------------------

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var name = scene.Name;
        if (name == SceneNames.FirstMenu)
        {
            SetVersionLabel();
            // The first menu is offline: a match whose end window or lost link ended the
            // connection must leave no online flag behind, or the level choice would still wait
            // for an authority that is gone.
            if (General.IsMultiplayer && GetComponent<Net.LobbyNetwork>() is not { IsSocketConnected: true }) General.IsMultiplayer = false;
        }
        if (SceneNames.IsLevel(name)) BeginLevel(name);
        if (name.Contains(SceneNames.OnlineEntry, StringComparison.Ordinal)) ShowAd();
        if (name.Contains(SceneNames.RoomList, StringComparison.Ordinal)) LobbyComponent?.FindMatch();
        if (name == SceneNames.LevelChoice || SceneNames.IsPreview(name))
        {
            var modeBt = Find(ObjectNames.GameModeButton);
            if (modeBt is not null && !(General.IsMultiplayer && General.IsServer)) modeBt.SetActive(false);
            if (General.IsMultiplayer) ShowRoomName();
        }
        bannerView?.Hide();
    }

    private void BeginLevel(string name)
    {
        General.IsIamHuman = true;
        // The last level's spawner is gone with its scene; kept, its ended waves would win this
        // level on arrival and pay them again.
        _ZombieRespawnSystemScr = null;
        CurrentLevel = name;
        StartWave = 1;
        IsLoadedStartLevel = false;
        General.IsResourceStopped = new bool[Resource.Count];
        General.Money = new int[Resource.Count];
        General.ObjectsID = 0;
        IsPause = false;
        IsVictory = false;
        IsDefeat = false;
        _defeatPaid = false;
        _victoryPaid = false;
        CreateHero();
        Invoke(nameof(GetStartWave), 1f);
        if (General.IsMultiplayer) Invoke(nameof(LoadHero), 0.1f);
        IsHeroSaveLoaded = false;
        IsNight = name == SceneNames.NightLevel;
    }

    private void CreateHero()
    {
        var template = At(HeroesToCreate, SelectedHeroIdx);
        if (template is null)
        {
            Log.LogError("No hero template at index {Index} of HeroesToCreate ({Count})", SelectedHeroIdx, HeroesToCreate.Length);
            General.HeroObj = null;
            General._HeroScr = null;
            return;
        }
        var x = Runtime.Random.NextSingle() * 10f - 5f;
        var z = Runtime.Random.NextSingle() * 10f - 5f;
        General.HeroObj = Runtime.Instantiate(template, HeroSpawnPoint(x, z), System.Numerics.Quaternion.Identity);
        General._HeroScr = General.HeroObj.GetComponent<IHeroUnit>();
    }

    private void ShowRoomName()
    {
        var menu = Find(ObjectNames.MainMenu);
        var server = menu?.GetComponent<IMainMenu>()?.ServerNameObj;
        if (server is null) return;
        server.SetActive(true);
        if (server.Transform.ChildCount > RoomNameTextChild)
            // The room's name is typed by another player: shown as written, never as markup.
            UiText.Set(server.Transform.GetChild(RoomNameTextChild).GameObject, RichText.Escape(LobbyComponent?.RoomName));
    }

    // ---- the frame -------------------------------------------------------------------------------

    public override void Update()
    {
        if (!first) return;
        TellWhenSavesFail();
        var scene = SceneName;
        var inLevel = SceneNames.IsLevel(scene);
        if (General.IsMultiplayer && General.IsServer) LobbyComponent?.ChangeOpen(IsRoomOpen(scene, PlayersNumber, General.GameMode));
        CollectObjects();
        FoldPendingResources();
        if (inLevel)
        {
            HeroesCount = General.HeroesArray.Length;
            if (General.IsMultiplayer) ZombieHeroesCount = PlayersNumber - HeroesCount;
            PayTimeIncome();
            WatchMoney();
            RefreshSpawner();
            CheckDefeat();
            CheckVictory();
            PlayMusic(_ZombieRespawnSystemScr is not null && _ZombieRespawnSystemScr.TimeToWave > 0f ? SoundSlot.MenuMusic : SoundSlot.WaveMusic, true, 0.7f);
            PayLevelAdvert();
        }
        else
        {
            PlayMusic(SoundSlot.MenuMusic, true, 0.7f);
        }
        if (scene == SceneNames.LevelChoice) StepLevelChoiceMenu();
        PlayersNumber = General.IsMultiplayer && LobbyComponent is not null ? LobbyComponent.PlayersNumber : 1;
        PublishReport();
    }

    private GameReport? _reported;

    /// <summary>Keeps the run report current; an unchanged frame writes nothing.</summary>
    private void PublishReport()
    {
        var r = _reported;
        if (r is not null && r.Payout == LastPayout && r.Almazes == Almazes && r.Level == CurrentLevel &&
            r.Outcome == GameReport.OutcomeOf(this) && r.StoredAlmazes == Profile.GetInt("Almazes") &&
            r.Wave == (_ZombieRespawnSystemScr?.CurrentWave ?? 0)) return;
        var now = GameReport.Of(this);
        _reported = now;
        now.WriteTo(Runtime);
    }

    /// <summary>
    /// A level room closes at 6 players in the cooperative mode and at 12 with the zombie side;
    /// a menu room closes at 6.
    /// </summary>
    public static bool IsRoomOpen(string scene, int players, int gameMode)
    {
        if (SceneNames.IsLevel(scene) && players >= 6 && (gameMode == 0 || (players >= 12 && gameMode == 1)))
            return false;
        if (SceneNames.IsMenu(scene) && players >= 6) return false;
        return true;
    }

    private void FoldPendingResources()
    {
        for (var i = 0; i < Resource.Count && i < AddMoney.Length; i++)
        {
            if (AddMoney[i] == 0) continue;
            General.Money[i] = UniScrs.SaturatingAdd(General.Money[i], AddMoney[i]);
            AddMoney[i] = 0;
        }
    }

    /// <summary>One Gold per <see cref="MaxTimer1"/> ticks per hero: the more heroes, the slower each client's income.</summary>
    private void PayTimeIncome()
    {
        Timer1 += Time.DeltaTime * 60f;
        if (Timer1 < MaxTimer1 * HeroesCount) return;
        Timer1 = 0f;
        if (General.IsIamHuman) General.Money[Resource.Gold] = UniScrs.SaturatingAdd(General.Money[Resource.Gold], 1);
    }

    private void RefreshSpawner()
    {
        var spawner = Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<IWaveSpawner>();
        if (spawner is not null) _ZombieRespawnSystemScr = spawner;
    }

    private void CheckDefeat()
    {
        IsHeroesDied = true;
        foreach (var t in General.HeroesArray)
        {
            var hero = t.GameObject.GetComponent<IHeroUnit>();
            if (hero is not null && !hero.IsDie) { IsHeroesDied = false; break; }
        }
        if (IsHeroesDied) IsDefeat = true;
        if (IsDefeat && !_defeatPaid && Find(DefeatWindowName) is null) ShowEndWindow(victory: false);
    }

    private void CheckVictory()
    {
        if (_ZombieRespawnSystemScr is not null && _ZombieRespawnSystemScr.IsWavesEnd) IsVictory = true;
        if (IsVictory && !_victoryPaid && Find(VictoryWindowName) is null) ShowEndWindow(victory: true);
    }

    private void PayLevelAdvert()
    {
        if (_AdsMediator is null || !_AdsMediator.isComplete) return;
        _AdsMediator.isComplete = false;
        Almazes = UniScrs.SaturatingAdd(Almazes, AdAlmazes);
        StoreAlmazes();
        PlaySound(SoundSlot.DiamondsCredited, true);
        var window = Runtime.FindWithTag("Windows2")?.GetComponent<DefeatWindScr>();
        if (window?.TotalTxObj is not null) UiText.Set(window.TotalTxObj, UiText.Get(window.TotalTxObj) + " x2");
    }

    private void StepLevelChoiceMenu()
    {
        GameModeBtObj = Find(ObjectNames.GameModeButton);
        if (GameModeBtObj is not null && General.IsMultiplayer && General.IsServer && GameModeBtObj.Transform.ChildCount > GameModeMarkChild)
            GameModeBtObj.Transform.GetChild(GameModeMarkChild).GameObject.SetActive(General.GameMode == 1);
        if (!General.HoldsAuthority)
        {
            PlayBt = Find(ObjectNames.PlayButton);
            if (PlayBt is not null)
            {
                UiText.DisableButton(PlayBt);
                if (PlayBt.Transform.ChildCount > ButtonLabelChild) UiText.SetColor(PlayBt.Transform.GetChild(ButtonLabelChild).GameObject, Color.White);
            }
        }
        CanvasObj = Find(ObjectNames.Canvas);
        AlmazesBtObj = Find(ObjectNames.DiamondsButton);
        if (_AdsMediator is null || CanvasObj is null || AlmazesBtObj is null) return;
        CanvasObj.GetComponent<IMenuCanvas>()?.AdsButton?.SetActive(_AdsMediator._isLoaded);
        if (!_AdsMediator.isComplete) return;
        _AdsMediator.isComplete = false;
        Almazes = UniScrs.SaturatingAdd(Almazes, MenuAdvertReward);
        StoreAlmazes();
        var effect = At(Particles, ParticleSlot.Diamonds);
        if (effect is not null)
        {
            var fx = Runtime.Instantiate(effect, AlmazesBtObj.Transform.Position, System.Numerics.Quaternion.Identity, CanvasObj.Transform);
            fx.Transform.LocalScale = new System.Numerics.Vector3(0.05f);
        }
        PlaySound(SoundSlot.DiamondsCredited, false);
    }

    // ---- end of the level ----------------------------------------------------------------------

    // Each outcome pays once per level, even when its window template is missing or the window
    // was removed: the window's name alone would pay again on every frame.
    private bool _defeatPaid;
    private bool _victoryPaid;

    private void ShowEndWindow(bool victory)
    {
        if (victory) _victoryPaid = true;
        else _defeatPaid = true;
        var template = At(DopObjects, DopSlot.EndWindow(victory));
        var canvas = Find(ObjectNames.Canvas);
        GameObject? window = null;
        if (template is not null)
        {
            window = canvas is not null
                ? Runtime.Instantiate(template, canvas.Transform)
                : Runtime.Instantiate(template);
            window.Name = victory ? VictoryWindowName : DefeatWindowName;
            Obj = window;
        }
        else
        {
            Log.LogError("DopObjects slot {Slot} holds no end-of-level window", DopSlot.EndWindow(victory));
        }
        var texts = window?.GetComponent<DefeatWindScr>();

        WaveAlmazes = _ZombieRespawnSystemScr is not null ? WaveShare(_ZombieRespawnSystemScr.CurrentWave) : 0;
        if (_ZombieRespawnSystemScr is not null)
            UiText.Set(texts?.WaveAlmazesTxObj, "<color=#3972F6>" + GetText(19) + " " + Num(_ZombieRespawnSystemScr.CurrentWave) + " - </color>+" + Num(WaveAlmazes) + "<sprite=5>");
        UiText.Set(texts?.FactoriesAlmazesTxObj, "<color=#3972F6>" + GetText(42) + " - </color>+" + Num(General.Money[Resource.Diamonds]) + "<sprite=5>");
        var bonus = victory && General.IsIamHuman ? VictoryBonus : 0;
        if (victory) UiText.Set(texts?.VictoryTxObj, "<color=#3972F6>" + GetText(43) + " - </color>+" + Num(bonus) + "<sprite=5>");
        var payout = UniScrs.SaturatingAdd(UniScrs.SaturatingAdd(WaveAlmazes, General.Money[Resource.Diamonds]), bonus);
        UiText.Set(texts?.TotalTxObj, "<color=green>" + Num(payout) + "</color><sprite=5>");

        Almazes = UniScrs.SaturatingAdd(Almazes, payout);
        AdAlmazes = payout;
        LastPayout = payout;
        Profile.SetInt("Almazes", Almazes);
        Profile.SetInt("LostAlmazes", 0);
        Profile.Save();
        LobbyComponent?.FullDisconnect();
        if (_AdsMediator is not null && _AdsMediator._isLoaded && AdAlmazes > 0) texts?.AdObj?.SetActive(true);
        if (!victory && !General.IsIamHuman) texts?.ChangeImage();
    }

    /// <summary>On the human side, every wave number from the entry wave up to the one before the current: entering at 1 and reaching 5 gives 10.</summary>
    private int WaveShare(int currentWave)
    {
        if (!General.IsIamHuman) return 0;
        var sum = 0;
        for (var w = StartWave; w < currentWave; w++) sum = UniScrs.SaturatingAdd(sum, w);
        return sum;
    }

    private void StoreAlmazes()
    {
        Profile.SetInt("Almazes", Almazes);
        Profile.Save();
    }

    // ---- delayed calls ---------------------------------------------------------------------------

    /// <summary>Every second in a running level: the diamonds at stake, credited back at the next start if the level never ends.</summary>
    public void SavingAlmazes()
    {
        if (!SceneNames.IsLevel(SceneName) || !IsLoadedStartLevel || IsDefeat || IsVictory) return;
        RefreshSpawner();
        WaveAlmazes = _ZombieRespawnSystemScr is not null ? WaveShare(_ZombieRespawnSystemScr.CurrentWave) : 0;
        AllAlmazes = UniScrs.SaturatingAdd(WaveAlmazes, General.Money[Resource.Diamonds]);
        if (AllAlmazes <= 0) return;
        Profile.SetInt("LostAlmazes", AllAlmazes);
        // Every second of a level: the file is written again only when it would change (a save
        // that failed leaves the change unsaved, so it is tried again a second later).
        if (Profile.HasUnsavedChanges) Profile.Save();
    }

    public void GetStartWave()
    {
        var spawner = Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<IWaveSpawner>();
        if (spawner is not null)
        {
            _ZombieRespawnSystemScr = spawner;
            StartWave = spawner.CurrentWave;
        }
        IsLoadedStartLevel = true;
    }

    /// <summary>Every 0.2 s online in a level: the own character, and as the authority the zombies and any change to the items.</summary>
    public void NetSending()
    {
        if (!General.IsMultiplayer || !SceneNames.IsLevel(SceneName)) return;
        SendHero();
        if (!General.IsServer) return;
        SendZombies();
        if (ItemsChanged()) SendItems();
    }

    /// <summary>Every second online in a level, as the authority: the item list, changed or not, for newcomers and lost messages.</summary>
    public void NetSendingItems()
    {
        if (General.IsMultiplayer && General.IsServer && SceneNames.IsLevel(SceneName)) SendItems();
    }

    /// <summary>
    /// The engine keeps every loaded asset for the life of the runtime and has nothing to
    /// release; the periodic call stays armed so the schedule matches the game's.
    /// </summary>
    public void ClearResources()
    {
    }

    // ---- operations for buttons -------------------------------------------------------------------

    public void RestartLevel() => Runtime.Scenes.LoadScene(CurrentLevel);

    public void GoToCurrentLevel() => GoToLevel(CurrentLevel);

    /// <summary>The level choice's buttons: which level the play button starts.</summary>
    public void SelectLevel(string levelName)
    {
        if (!SceneNames.IsLevel(levelName) || Runtime.Scenes.IndexOf(levelName) < 0)
        {
            Log.LogWarning("SelectLevel: '{Level}' is not a level of the scene list", levelName);
            return;
        }
        CurrentLevel = levelName;
    }

    /// <summary>Loads the scene; as the room's authority, every member follows into levels and the level choice.</summary>
    public void GoToLevel(string levelName)
    {
        Runtime.Scenes.LoadScene(levelName);
        if (General.IsMultiplayer && General.IsServer && (SceneNames.IsLevel(levelName) || levelName.Contains(SceneNames.LevelChoice, StringComparison.Ordinal)))
            AnnounceScene(Runtime.Scenes.IndexOf(levelName));
    }

    /// <summary>Gives up the level; online the connection ends first, so the payout happens offline.</summary>
    public void Surrend()
    {
        if (General.IsMultiplayer)
        {
            LobbyComponent?.FullDisconnect();
            General.IsMultiplayer = false;
        }
        IsDefeat = true;
    }

    public void PauseGame()
    {
        var template = At(DopObjects, DopSlot.PauseWindow);
        if (template is null) return;
        var canvas = Find(ObjectNames.Canvas);
        var window = Runtime.Instantiate(template, canvas?.Transform);
        window.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    public void ResetPauseGame() => IsPause = false;

    public void CloseWindows()
    {
        foreach (var w in Runtime.FindGameObjectsWithTag("Windows")) Destroy(w);
    }

    public void ExitGame() => Runtime.Quit();

    public void ToggleGameMode()
    {
        General.GameMode = 1 - General.GameMode;
        Profile.SetInt("GameMode", General.GameMode);
        Profile.Save();
        if (General.IsMultiplayer) LobbyComponent?.ChangeRoomSettings();
    }

    public void SetGameMode(string text)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var mode)) General.GameMode = mode;
        else Log.LogWarning("SetGameMode: '{Text}' is not a number", text);
    }
}
