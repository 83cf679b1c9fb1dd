using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deadwave.Engine;
using Deadwave.Game;

namespace Deadwave.Bench;

/// <summary>
/// One frame of a level under load: the day map with 12 heroes and 200 walking zombies, all
/// running their full components (movement, targeting, physics, animation, firing).
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    [Params(200)]
    public int Zombies;

    [Params(12)]
    public int Heroes;

    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentDatabase.Load(ContentDatabase.FindDefaultRoot(), [typeof(Runtime).Assembly, GameAssembly.Assembly]);
        _runtime = new Runtime(new RuntimeOptions { Content = content });
        _runtime.Scenes.LoadScene("Level1");
        for (var i = 0; i < 10; i++) _runtime.Step(1f / 60f);

        // The spawner stays out of it, so the load is exactly what was asked for.
        var spawner = _runtime.Find("ZombieRespawnSystem");
        if (spawner is not null) spawner.SetActive(false);

        var hero = _runtime.Templates.Get("HeroScout");
        for (var i = 1; i < Heroes; i++)
        {
            var angle = i * MathF.Tau / Heroes;
            _runtime.Instantiate(hero, new Vector3(MathF.Cos(angle) * 12f - 3.8f, 3.4f, MathF.Sin(angle) * 12f - 17.6f), Quaternion.Identity);
        }
        var zombie = _runtime.Templates.Get("ZombieWalker");
        var rng = new Random(7);
        for (var i = 0; i < Zombies; i++)
        {
            var pos = new Vector3(rng.NextSingle() * 90f - 45f, 0.5f, 30f + rng.NextSingle() * 15f);
            _runtime.Instantiate(zombie, pos, Quaternion.Identity);
        }
        for (var i = 0; i < 5; i++) _runtime.Step(1f / 60f);
        // Nobody dies, so every measured frame carries the same crowd.
        foreach (var z in _runtime.Objects.FindObjectsOfType<Game.Combat.ZombiesScr>()) z.MaxHp = z.Hp = 1e9f;
        foreach (var h in _runtime.Objects.FindObjectsOfType<Game.Combat.HeroScr>()) h.MaxHp = h.Hp = 1e9f;
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60f);
        Console.WriteLine($"// level frame: {_runtime.Objects.FindObjectsOfType<Game.Combat.ZombiesScr>().Count} zombies, " +
                          $"{_runtime.Objects.FindObjectsOfType<Game.Combat.HeroScr>().Count} heroes, {_runtime.Objects.Count} objects");
    }

    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);
}
