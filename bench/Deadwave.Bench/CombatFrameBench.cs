using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deadwave.Engine;
using Deadwave.Game;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Bench;

/// <summary>
/// One frame of a level in full fight: Level1's map and manager, 12 heroes firing and 200 zombies of
/// all sixteen kinds closing in (made unkillable so the scene stays the same from frame to frame),
/// with physics, animation, bullets and the spawner running.
/// </summary>
[MemoryDiagnoser]
public class CombatFrameBench
{
    [Params(200)]
    public int Zombies;

    [Params(12)]
    public int Heroes;

    private Runtime _rt = null!;

    private static readonly string[] Kinds =
    [
        "ZombieWalker", "ZombieRunner", "ZombieBig", "ZombieSpitter", "ZombiePoisoner", "ZombieExploder", "ZombieRepeater", "ZombieHidden",
        "ZombieWalkerStrong", "ZombieRunnerStrong", "ZombieBigStrong", "ZombieSpitterStrong", "ZombiePoisonerStrong", "ZombieExploderStrong",
        "ZombieRepeaterStrong", "ZombieHiddenStrong",
    ];

    [GlobalSetup]
    public void Setup()
    {
        var db = ContentDatabase.Load(ContentDatabase.FindDefaultRoot(), [typeof(Runtime).Assembly, GameAssembly.Assembly]);
        _rt = new Runtime(new RuntimeOptions { Content = db, DataFolder = Path.Combine(Path.GetTempPath(), "deadwave-bench-" + Guid.NewGuid().ToString("N")) });
        _rt.Scenes.LoadScene("Level1");
        _rt.Step(1 / 60f);
        var m = GeneralState.Of(_rt).Scr!;
        var dop = m.DopObjects.ToList();
        while (dop.Count <= 10) dop.Add(null);
        dop[10] = _rt.Templates.Get("WeaponList");
        m.DopObjects = dop.ToArray();
        m.CalculateWeaponsDps();
        foreach (var h in _rt.FindGameObjectsWithTag("Heroes")) _rt.Destroy(h);
        var old = _rt.Find("ZombieRespawnSystem");
        if (old is not null) _rt.Destroy(old);
        _rt.Step(1 / 60f);
        _rt.Instantiate(_rt.Templates.Get("Level1Spawner")).Name = "ZombieRespawnSystem";

        var heroTemplates = new[] { "HeroScout", "HeroMedic", "HeroEngineer", "HeroRanger", "HeroFrost", "HeroHeavy" };
        for (var i = 0; i < Heroes; i++)
        {
            var a = i * MathF.Tau / Heroes;
            var h = _rt.Instantiate(_rt.Templates.Get(heroTemplates[i % heroTemplates.Length]), new Vector3(MathF.Cos(a) * 12f, 0.1f, MathF.Sin(a) * 12f - 5f), Quaternion.Identity);
            h.GetComponent<HeroScr>()!.MaxHp = 1e9f;
            if (i == 0) GeneralState.Of(_rt).HeroObj = h;
        }
        for (var i = 0; i < Zombies; i++)
        {
            var a = i * MathF.Tau / Zombies;
            var r = 30f + i % 4 * 4f;
            var z = _rt.Instantiate(_rt.Templates.Get(Kinds[i % Kinds.Length]), new Vector3(MathF.Cos(a) * r, 0.1f, MathF.Sin(a) * r), Quaternion.Identity);
            z.GetComponent<ZombiesScr>()!.MaxHp = 1e9f;
        }
        // Warm up: starts, first contacts, pools and lists at their working size.
        for (var i = 0; i < 300; i++) _rt.Step(1 / 60f);
        foreach (var h in _rt.FindGameObjectsWithTag("Heroes")) if (h.GetComponent<HeroScr>() is { } hs) hs.Hp = 1e9f;
    }

    [Benchmark]
    public void Frame() => _rt.Step(1 / 60f);

    /// <summary>Objects alive after the run, as a check that the scene held its size.</summary>
    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// zombies {_rt.FindGameObjectsWithTag("Zombies").Length}, heroes {_rt.FindGameObjectsWithTag("Heroes").Length}, objects {_rt.Objects.Count}");
}
