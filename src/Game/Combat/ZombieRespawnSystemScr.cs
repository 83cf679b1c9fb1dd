using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Combat;

/// <summary>A level's wave spawner: counts down the pause, spawns the running wave's zombies one at a time at
/// the spawn points (its children), advances when the wave is cleared and ends after the last wave.</summary>
public class ZombieRespawnSystemScr : Component, IWaveSpawner
{
    public float RandomXPosition;
    public float RandomZPosition;
    public string CsvName = "Level1";
    public Transform? WaveTxTr;
    public Transform? WaveTitleTxTr;
    public ZombStruct[] ZombArray = [];
    /// <summary>Counts still to spawn, [column, wave − 1]; read from the table at start, never from level data.</summary>
    public int[,] Array2D { get; set; } = new int[0, 0];

    /// <summary>The counts as loaded.</summary>
    public int[,] Array2DStart { get; set; } = new int[0, 0];
    public float TimeToWave = 5f;
    public int CurrentWave = 1;
    public int ZombiesCount;
    public bool IsWavesEnd;
    public int ServerZombiesCount;
    public bool DisableSpawn;
    public List<float> ZombChances = [];
    public List<int> ZombIndexes = [];
    public int ZombChancesIndex;
    public int HelpNumb;
    public int ZombHeroes;

    int IWaveSpawner.CurrentWave => CurrentWave;
    bool IWaveSpawner.IsWavesEnd => IsWavesEnd;
    float IWaveSpawner.TimeToWave => TimeToWave;

    /// <summary>What the wave counter shows this frame.</summary>
    public string WaveText = "";

    /// <summary>What the wave title shows when a wave starts.</summary>
    public string WaveTitleText = "";

    /// <summary>Localized text 19, "Wave"; the game's text table replaces it once it is wired.</summary>
    public string WaveWord = "Wave";

    /// <summary>False when the wave table is missing or cannot be read: no wave starts, nothing spawns and the level
    /// never ends by waves.</summary>
    public bool TableLoaded { get; private set; }

    private ICombatGame _game = null!;
    // With the serial each had when made: zombies are reused, and another spawner's may be this one's last.
    private readonly List<(GameObject Obj, long Serial)> _spawned = [];

    /// <summary>Number of waves in the table.</summary>
    public int W => Array2D.GetLength(1);

    private int Columns => Array2D.GetLength(0);

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        LoadTable();
        Invoke(nameof(SpawnZombies), 0.1f);
    }

    private void LoadTable()
    {
        var text = Runtime.Content?.GetText(CsvName);
        if (text is null)
        {
            Runtime.Log.LogError("Wave table \"{Name}\" not found; this level spawns no waves", CsvName);
            return;
        }
        if (!WaveTable.TryParse(text, out var table, out var line, out var reason))
        {
            // No wave ever starts then: an unreadable table read as no waves would be "all waves beaten", a free victory.
            var file = Runtime.Content?.TextFile(CsvName) ?? CsvName;
            Runtime.ReportContentError(new ContentException(file, line, CsvName, reason + "; this level starts no waves"));
            return;
        }
        Array2D = table!.Grid;
        Array2DStart = (int[,])Array2D.Clone();
        if (Columns - WaveTable.FirstKindColumn > ZombArray.Length)
            Runtime.Log.LogWarning("Wave table \"{Name}\" names {Kinds} zombie kinds but the spawner has {Have}; the rest never spawn",
                CsvName, Columns - WaveTable.FirstKindColumn, ZombArray.Length);
        TableLoaded = true;
    }

    public override void Update()
    {
        if (!_game.HoldsAuthority || !TableLoaded) return;
        if (TimeToWave <= 0f)
        {
            if (_countText is null || ZombiesCount != _shownCount)
            {
                _countText = ZombiesCount.ToString(CultureInfo.InvariantCulture) + " <sprite=11>";
                _shownCount = ZombiesCount;
            }
            WaveText = _countText;
        }
        else
        {
            TimeToWave = MathF.Max(0f, TimeToWave - 60f * Time.DeltaTime);
            var seconds = WholeSeconds(TimeToWave);
            if (_secondsText is null || seconds != _shownSeconds)
            {
                _secondsText = FormatSeconds(TimeToWave);
                _shownSeconds = seconds;
            }
            WaveText = _secondsText;
            ReviveDownedHeroes();
        }
        if (TimeToWave == 0f) StartWave();
        if (WaveTxTr.Exists() && WaveTxTr!.GetComponent<Text>() is { } t) t.Content = WaveText;
    }

    /// <summary>Frames shown as whole seconds, empty when they round to 0 (the "##" pattern).</summary>
    public static string FormatSeconds(float frames)
    {
        var s = WholeSeconds(frames);
        return s == 0 ? "" : s.ToString(CultureInfo.InvariantCulture);
    }

    private static int WholeSeconds(float frames) => (int)MathF.Round(frames / 60f, MidpointRounding.AwayFromZero);

    // The caption is set every frame and changes once a second or once a kill: built only then.
    private string? _countText, _secondsText;
    private int _shownCount, _shownSeconds;

    private void ReviveDownedHeroes()
    {
        var roster = _game.HeroesArray;
        for (var r = 0; r < roster.Count; r++)
        {
            var h = roster[r];
            if (h.Exists() && h.GetComponent<HeroScr>() is { IsDie: true, IsClient: false } hero) hero.Hp = hero.MaxHp * 0.5f;
        }
    }

    private void StartWave()
    {
        TimeToWave = -1f;
        var word = _game.GetText(19);
        WaveTitleText = (word.Length > 0 ? word : WaveWord) + " " + CurrentWave.ToString(CultureInfo.InvariantCulture);
        if (WaveTitleTxTr.Exists())
        {
            if (WaveTitleTxTr!.GetComponent<Text>() is { } title) title.Content = WaveTitleText;
            var anim = CombatAnimation.Of(WaveTitleTxTr.GameObject);
            if (anim is not null)
            {
                anim.Enabled = true;
                anim.Play("WaveTitleAnim", 0, 0f);
            }
        }
        _game.PlaySound(SoundSlot.WaveBegins, true);
        if (_game.IsMultiplayer) _game.Net.SendWaveTimer(3, TimeToWave, CurrentWave);
    }

    public void SpawnZombies()
    {
        Invoke(nameof(SpawnZombies), 0.1f);
        if (!TableLoaded) return;
        if (!DisableSpawn) SpawnStep();
        if (_game.IsMultiplayer && _game.IsServer)
            _game.Net.SendWaveTimer(TimeToWave > 0f ? (byte)1 : (byte)2, TimeToWave > 0f ? TimeToWave : ZombiesCount, CurrentWave);
    }

    private void SpawnStep()
    {
        if (!_game.HoldsAuthority)
        {
            if (CurrentWave > W && !IsWavesEnd) IsWavesEnd = true;
            return;
        }
        _game.CollectObjects();
        if (TimeToWave < 0f && ServerZombiesCount > 0 && CurrentWave <= W)
            WaveRules.TakeOver(Array2D, Array2DStart, CurrentWave - 1, ServerZombiesCount, LivingZombies());
        ServerZombiesCount = 0;

        if (TimeToWave > 0f || CurrentWave > W)
        {
            if (CurrentWave > W && !IsWavesEnd) IsWavesEnd = true;
            return;
        }
        Census(out var living);
        var heroes = Math.Max(1, _game.HeroesCount);
        if (ZombIndexes.Count > 0 && living < WaveRules.AliveCap(Array2D[WaveTable.CapColumn, CurrentWave - 1], heroes))
        {
            SpawnOne(heroes);
        }
        else if (ZombHeroes == living)
        {
            CurrentWave += 1;
            TimeToWave = WaveRules.PauseFrames(CurrentWave);
        }
    }

    private int LivingZombies()
    {
        var n = 0;
        var roster = _game.ZombiesArray;
        for (var r = 0; r < roster.Count; r++)
        {
            var z = roster[r];
            if (z.Exists() && !z.IsDestroying) n++;
        }
        return n;
    }

    private void Census(out int living)
    {
        ZombChances.Clear();
        ZombIndexes.Clear();
        ZombiesCount = 0;
        ZombHeroes = 0;
        var wave = CurrentWave - 1;
        for (var c = WaveTable.FirstKindColumn; c < Columns; c++)
        {
            var k = c - WaveTable.FirstKindColumn;
            var r = Array2D[c, wave];
            if (r <= 0 || k >= ZombArray.Length || ZombArray[k].ZombObj is null) continue;
            ZombiesCount += r;
            ZombChances.Add(ZombArray[k].ChanceToSpawn);
            ZombIndexes.Add(k);
        }
        living = 0;
        var roster = _game.ZombiesArray;
        for (var r = 0; r < roster.Count; r++)
        {
            var z = roster[r];
            if (!z.Exists() || z.IsDestroying) continue;
            living++;
            if (z.GetComponent<ZombiesScr>() is { IsHero: true }) ZombHeroes++;
        }
        ZombiesCount += living;
    }

    private void SpawnOne(int heroes)
    {
        ZombChancesIndex = UniScrs.RandomWeightedChoose(Runtime.Random, ZombChances, ZombChances.Count);
        var k = ZombIndexes[ZombChancesIndex];
        Array2D[WaveTable.FirstKindColumn + k, CurrentWave - 1]--;
        var points = WaveRules.SpawnPointCount(heroes, Array2D[WaveTable.SpawnPointsColumn, CurrentWave - 1], Transform.ChildCount);
        var at = points > 0 ? Transform.GetChild(UniScrs.Range(Runtime.Random, 0, points)).Position : Transform.Position;
        at += new Vector3(UniScrs.Range(Runtime.Random, -RandomXPosition, RandomXPosition), 0f, UniScrs.Range(Runtime.Random, -RandomZPosition, RandomZPosition));
        _spawned.RemoveAll(static z => !z.Obj.Exists(z.Serial));
        var made = Runtime.Instantiate(ZombArray[k].ZombObj!, at, Quaternion.Identity);
        _spawned.Add((made, made.Serial));
    }

    // The wave goes with its spawner, so removing a level's spawner leaves none of its zombies behind.
    public override void OnDestroy()
    {
        foreach (var (z, serial) in _spawned)
            if (z.Exists(serial)) Runtime.Destroy(z);
        _spawned.Clear();
    }
}
