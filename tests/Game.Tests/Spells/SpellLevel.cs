using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Spells;

namespace Deadwave.Game.Tests.Spells;

/// <summary>
/// The shipped Level1 played headless with a profile of the test's choosing: the selected hero,
/// spell levels and the buttons the kinds are on. The wave spawner is switched off, so only the
/// zombies a test places are there; the hero stands at the origin facing +Z.
/// </summary>
internal sealed class SpellLevel
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Rt;

    /// <param name="spells">Each kind's level and its button (1, 2, or 0 for none).</param>
    public SpellLevel(int hero, (int Kind, int Level, int Button)[] spells, int seed = 1, Action<Runtime>? beforeLoad = null)
    {
        Rt = Content.GameContent.NewRuntime(seed: seed);
        var upgr = new int[GeneralScr.ProfileArraySize];
        var gui = new int[GeneralScr.ProfileArraySize];
        // Every hero's first kind is owned, so the manager's first-start gift puts nothing on a button.
        for (var k = 0; k < SpellKinds.Count; k += SpellKinds.PerHero) upgr[k] = 1;
        foreach (var (kind, level, button) in spells)
        {
            upgr[kind] = level;
            gui[kind] = button;
        }
        Rt.Profile.SetInt("SelectedHeroIdx", hero);
        Rt.Profile.SetString("SpellsUpgr", Join(upgr));
        Rt.Profile.SetString("SpellsGuiNumber", Join(gui));
        beforeLoad?.Invoke(Rt);
        Rt.Scenes.LoadScene("Level1");
        Step(2);
        Rt.Find(ObjectNames.ZombieRespawnSystem)?.SetActive(false);
        if (HeroObj is { } h)
        {
            h.Transform.Position = new Vector3(0f, 0.1f, 0f);
            h.Transform.Rotation = Quaternion.Identity;
            // The hero holds its fire (its aim ray sees nothing), so only the spells hurt the zombies placed.
            Hero.CollideLayer = 0;
        }
        Step();
    }

    private static string Join(int[] values) => string.Join('|', values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    public GeneralState General => GeneralState.Of(Rt);
    public GeneralScr Manager => General.Scr!;
    public SpellsScr Bar => Rt.Find(ObjectNames.Spells)!.GetComponent<SpellsScr>()!;
    public GameObject? HeroObj => General.HeroObj;
    public HeroScr Hero => HeroObj!.GetComponent<HeroScr>()!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Step(Frame);
    }

    public void Cast(int button) => Bar.UseSpell(button.ToString(CultureInfo.InvariantCulture));

    /// <summary>A zombie of a shipped kind standing at <paramref name="at"/>, held still so distances stay as placed.</summary>
    public ZombiesScr Zombie(Vector3 at, string template = "ZombieWalker")
    {
        var z = Rt.Instantiate(Rt.Templates.Get(template), at, Quaternion.Identity);
        z.GetComponent<Rigidbody>()!.IsKinematic = true;
        Step();
        return z.GetComponent<ZombiesScr>()!;
    }

    public IEnumerable<SpellObjectScr> SpellObjects(int kind) =>
        Rt.Objects.FindObjectsOfType<SpellObjectScr>().Where(s => s.SpellIndex == kind && !s.GameObject.IsDestroying);

    public int Report(string counter) => SpellReport.Read(Rt, counter);
}
