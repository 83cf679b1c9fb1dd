/*
 * Checks the second menu's level carousel: each entry loads a preview scene on top of the menu and
 * sets the level that the play button will start. Tests press the arrows through MenuRun and
 * compare the loaded scenes, the manager's current level and the shown name. One test goes from
 * the first menu through both choices into a level, and others check the scene list and the advert
 * button.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Menus;

namespace Deadwave.Game.Tests.Menus;

/// <summary>The level choice's carousel with its preview scenes, and a hero and a level chosen by presses into a level.</summary>
public sealed class LevelChoiceTests
{
    private static string[] Previews(Runtime rt) => rt.Scenes.LoadedScenes.Select(s => s.Name).Where(SceneNames.IsPreview).ToArray();

    /// <summary>
    /// There are three entries, so three presses to the right come back to Level1 and one to the
    /// left goes straight to Level3. TownBt reaches the third entry without the arrows.
    /// </summary>
    public static TheoryData<string[], string, string> Steps => new()
    {
        // arrows pressed from the first entry, the preview then loaded, the level the play button starts
        { [], "SublevDay", "Level1" },
        { ["LevelRightBt"], "SublevNight", "Level2" },
        { ["LevelRightBt", "LevelRightBt", "LevelRightBt"], "SublevDay", "Level1" },
        { ["LevelLeftBt"], "SublevTown", "Level3" },
        { ["LevelLeftBt", "LevelLeftBt"], "SublevNight", "Level2" },
        { ["TownBt"], "SublevTown", "Level3" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheArrowsWrapRoundTheLevelsAndKeepOnePreviewOnTopOfTheMenu(string[] presses, string preview, string level)
    {
        using var run = new MenuRun(scene: "Main2Menu");
        if (presses.Length > 0) run.Press(presses);
        run.Step(2);

        // Comparing the whole list shows that the earlier previews were unloaded, not just that
        // the right one was added. The menu must remain the active scene underneath.
        Assert.Equal([preview], Previews(run.Runtime));
        Assert.Equal("Main2Menu", run.Runtime.Scenes.ActiveScene!.Name);
        Assert.Equal(level, run.Manager.CurrentLevel);
        var entry = run.Component<LevelsImgScr>("Levels");
        Assert.Equal(run.Manager.GetText(entry.Levels[entry.CurrentLevel].LevelNameLangIdx), MenuRun.Label(run.Runtime.Find("LevelNameTx")));
        // A preview is scenery only: no hero was made for it, nor a level begun.
        Assert.Empty(run.Runtime.FindGameObjectsWithTag("Heroes"));
        Assert.Null(run.Manager._ZombieRespawnSystemScr);
        Assert.Equal(0, run.Runtime.ErrorCount);
    }

    /// <summary>
    /// One press to the left wraps from the first entry to the third, whose name is expected here.
    /// </summary>
    [Theory]
    [InlineData("English", "Dusk: the old town")]
    [InlineData("Russian", "Сумерки: старый город")]
    public void TheLevelsNameIsInThePlayersLanguage(string language, string name)
    {
        using var run = new MenuRun(scene: "Main2Menu", language: language);
        run.Press("LevelLeftBt");
        Assert.Equal(name, MenuRun.Label(run.Runtime.Find("LevelNameTx")));
    }

    [Fact]
    public void PreviewScenesComeLastInTheSceneListAndNoneIsALevelByName()
    {
        var list = Content.GameContent.Database.SceneList.ToList();
        var previews = list.Where(SceneNames.IsPreview).ToList();
        Assert.Equal(3, previews.Count);
        Assert.Equal(previews, list.TakeLast(previews.Count));
        // Code that asks whether a scene is a level or a menu must get no for a preview, or
        // loading one would be treated as entering it.
        Assert.All(previews, p => Assert.False(SceneNames.IsLevel(p), p));
        Assert.All(previews, p => Assert.False(SceneNames.IsMenu(p), p));
    }

    [Fact]
    public void PressingTheFourthHeroAndTheThirdLevelStartsThatLevelWithThatHero()
    {
        using var run = new MenuRun();
        // Three presses from hero 0 reach index 3. The first PlayBt leads to the level choice,
        // where two presses reach the third entry, and the second PlayBt belongs to that menu and
        // starts the level.
        run.Press("HeroRightBt", "HeroRightBt", "HeroRightBt", "PlayBt", "LevelRightBt", "LevelRightBt", "PlayBt");
        run.Step(3);

        Assert.Equal("Level3", run.Runtime.Scenes.ActiveScene!.Name);
        Assert.Empty(Previews(run.Runtime));
        var hero = run.Runtime.General.HeroObj!;
        // A hero made from a template carries the template's name with "(Clone)" added, which
        // identifies the chosen one.
        Assert.Equal(run.Manager.HeroesToCreate[3]!.Name + "(Clone)", hero.Name);
        Assert.Equal(3, run.Saved().GetInt("SelectedHeroIdx"));
        Assert.Single(run.Runtime.FindGameObjectsWithTag("Heroes"));
        Assert.Equal(0, run.Runtime.ErrorCount);
    }

    [Fact]
    public void TheAdvertButtonShowsOnceAnAdvertIsReady()
    {
        using var run = new MenuRun(scene: "Main2Menu");
        // The button is taken from the canvas script's own reference, so it can be checked while
        // still inactive.
        var button = run.Runtime.Find("Canvas")!.GetComponent<CanvasMenu2Scr>()!.AdsButton!;
        Assert.False(button.ActiveSelf);
        // Steps 720 frames of a sixtieth of a second, which is twelve seconds of game time.
        run.Step(60 * 12);
        Assert.True(button.ActiveSelf);
    }
}
