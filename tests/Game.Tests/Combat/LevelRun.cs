using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Combat;

/// <summary>
/// A level played headless with the combat hero, weapons, zombies and spawner in place of the
/// manager's stand-ins, the cautious pilot on the stick, at 60 simulated frames a second.
/// </summary>
public sealed class LevelRun
{
    public readonly Runtime Rt;
    private readonly string _spawner;
    private readonly string? _table;

    public LevelRun(string level, string hero = "HeroScout", string? table = null, int seed = 1)
    {
        Rt = Content.GameContent.NewRuntime(Path.Combine(Path.GetTempPath(), "deadwave-run-" + Guid.NewGuid().ToString("N")), seed);
        _spawner = level + "Spawner";
        _table = table;
        Rt.Scenes.SceneLoaded += (scene, _) => Equip(scene.Name);
        Rt.Scenes.LoadScene(level);
        Rt.Step(1 / 60f);
        var m = General.Scr!;
        m.HeroesToCreate = [Rt.Templates.Get(hero)];
        var dop = m.DopObjects.ToList();
        while (dop.Count <= 10) dop.Add(null);
        dop[10] = Rt.Templates.Get("WeaponList");
        m.DopObjects = dop.ToArray();
        m.BloodMat ??= Rt.Assets.Get<Material>("combat-blood");
        m.CalculateWeaponsDps();
        m.CalculateSimpleWeaponsDps();
        Rt.CreateObject("Pilot").AddComponent<CautiousPilot>();
        m.RestartLevel();
        Rt.Step(1 / 60f);
        // The manager drops the hero at a random spot near the level's start; a fixed one keeps the
        // run the same every time, with the combat draws seeded by the caller.
        if (General.HeroObj is { } h) h.Transform.Position = new System.Numerics.Vector3(-3.8f, 0.5f, -17.6f);
    }

    public GeneralState General => GeneralState.Of(Rt);
    public GeneralScr Manager => General.Scr!;

    public ZombieRespawnSystemScr? Spawner => Rt.Find("ZombieRespawnSystem")?.GetComponent<ZombieRespawnSystemScr>();

    private void Equip(string scene)
    {
        if (!scene.Contains("Level", StringComparison.Ordinal)) return;
        var old = Rt.Find("ZombieRespawnSystem");
        if (old is not null && old.GetComponent<ZombieRespawnSystemScr>() is null) Rt.DestroyImmediate(old);
        if (Rt.Find("ZombieRespawnSystem") is null)
        {
            var s = Rt.Instantiate(Rt.Templates.Get(_spawner));
            s.Name = "ZombieRespawnSystem";
            if (_table is not null) s.GetComponent<ZombieRespawnSystemScr>()!.CsvName = _table;
        }
        if (Rt.FindObjectOfType<CameraMove>() is null && Rt.Find("Main Camera") is { } cam) cam.AddComponent<CameraMove>();
    }

    /// <summary>Steps until the level is won or lost or the simulated time runs out; returns the frames run.</summary>
    public int RunToEnd(float maxSeconds)
    {
        var frames = 0;
        while (frames < maxSeconds * 60f && !(Manager.IsVictory || Manager.IsDefeat))
        {
            Rt.Step(1 / 60f);
            frames++;
        }
        return frames;
    }
}
