/*
 * Runs the shipped content through the engine: templates are spawned and destroyed, scenes loaded
 * and stepped, and the catalogues and scene objects linted. The member-data methods read ids and
 * names from the shared database, so new content becomes a new theory case with no edit here. Each
 * test that steps frames builds a runtime of its own, and the spawn and load sweeps then require
 * its ErrorCount to be zero.
 */
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Content;

/// <summary>Every template and scene of the game loads, runs a few frames and leaves nothing behind.</summary>
public class ContentSweepTests
{
    public static TheoryData<string> TemplateIds() => new(GameContent.Database.TemplateIds.Where(GameContent.Database.HasTemplate).Order());

    public static TheoryData<string> SceneNames() => new(GameContent.Database.SceneList);

    [Theory]
    [MemberData(nameof(TemplateIds))]
    public void EveryTemplateSpawnsStepsAndGoes(string id)
    {
        var rt = GameContent.NewRuntime();
        rt.Step(1 / 60f);
        // The baseline is taken after one frame, so objects which that frame creates are not
        // charged to the template.
        var before = rt.Objects.Count;
        var obj = rt.Instantiate(rt.Templates.Get(id));
        for (var i = 0; i < 10; i++) rt.Step(1 / 60f);
        rt.Destroy(obj);
        for (var i = 0; i < 3; i++) rt.Step(1 / 60f);
        Assert.False(obj.Exists());
        Assert.Equal(0, rt.ErrorCount);
        // A count below the baseline passes too, since objects of the runtime's own may have gone
        // meanwhile.
        Assert.True(rt.Objects.Count <= before + CountLeftOnPurpose(rt), $"{rt.Objects.Count - before} objects left behind by {id}");
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneLoadsAndRuns(string scene)
    {
        var rt = GameContent.NewRuntime();
        rt.Scenes.LoadScene(scene);
        for (var i = 0; i < 30; i++) rt.Step(1 / 60f);
        Assert.Equal(0, rt.ErrorCount);
        Assert.True(rt.Objects.Count > 0);
    }

    [Fact]
    public void SceneListNamesOnlyScenesWithFiles() =>
        Assert.All(GameContent.Database.SceneList, s => Assert.True(GameContent.Database.HasScene(s), s));

    [Fact]
    public void ShippedCataloguesAndScenesHoldWhatTheCodeNeeds()
    {
        Assert.Null(Record.Exception(() => new CatalogueLint().Check(GameContent.Database)));
        Assert.Null(Record.Exception(() => new SceneObjectLint().Check(GameContent.Database)));
    }

    /// <summary>
    /// SceneNames has to be qualified here, because the method of that name in this class hides the
    /// type.
    /// </summary>
    public static TheoryData<string> Levels() => new(GameContent.Database.SceneList.Where(Game.Core.SceneNames.IsLevel));

    [Theory]
    [MemberData(nameof(Levels))]
    public void ADownHeroSeesTheDeathMessageUntilItStandsUp(string level)
    {
        var rt = GameContent.NewRuntime();
        rt.Scenes.LoadScene(level);
        for (var i = 0; i < 3; i++) rt.Step(1 / 60f);
        var hero = rt.General.HeroObj!.GetComponent<HeroScr>()!;
        var panel = rt.Find(ObjectNames.DeathMessage)!.Transform.GetChild(HeroScr.DeathPanelChild).GameObject;
        Assert.False(panel.ActiveSelf);
        Assert.Same(rt.Find(ObjectNames.DeathMessage), hero.YouDieMessObj);
        // Hp is the only thing changed: dropping it to 0 must open the panel and raising it to 50
        // must close it, each within two frames.
        hero.Hp = 0f;
        for (var i = 0; i < 2; i++) rt.Step(1 / 60f);
        Assert.True(panel.ActiveSelf);
        hero.Hp = 50f;
        for (var i = 0; i < 2; i++) rt.Step(1 / 60f);
        Assert.False(panel.ActiveSelf);
    }

    // Objects that a template may leave on purpose (effects with their own lifetime are destroyed by
    // timers, which the few frames above may not reach); none yet.
    private static int CountLeftOnPurpose(Runtime rt) => 0;
}
