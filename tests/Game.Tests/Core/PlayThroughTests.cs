using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Core;

/// <summary>The real content, headless: from the first menu into the day level and out of it.</summary>
[Collection("GameState")]
public sealed class PlayThroughTests
{
    private const float Frame = 1f / 60f;

    private static void Step(Runtime rt, int frames)
    {
        for (var i = 0; i < frames; i++) rt.Step(Frame);
    }

    [Fact]
    public void FromTheMenuIntoLevel1AndSurrender()
    {
        var rt = GameContent.NewRuntime();
        rt.Profile.SetInt("Almazes", 5);
        rt.Scenes.LoadScene("Main1Menu");
        Step(rt, 10);
        var manager = Assert.IsType<GeneralScr>(GeneralScr.Scr);

        Assert.True(rt.Operations.Call(manager, "GoToLevel", "Main2Menu"));
        Step(rt, 10);
        Assert.Equal("Main2Menu", rt.Scenes.ActiveScene!.Name);
        Assert.True(rt.Operations.Call(manager, "GoToCurrentLevel", null));
        Step(rt, 10);
        Assert.Equal("Level1", rt.Scenes.ActiveScene!.Name);
        Assert.True(GeneralScr.HeroObj.Exists());
        Assert.Single(rt.FindGameObjectsWithTag("Heroes"));

        // Play into the second wave, bank a few level diamonds, then give up.
        Step(rt, 60 * 9);
        GeneralScr.Money[5] = 4;
        Assert.True(rt.Operations.Call(manager, "Surrend", null));
        Step(rt, 5);

        Assert.Equal(0, rt.ErrorCount);
        Assert.Equal("defeat", rt.Report[GameReport.OutcomeKey]);
        Assert.Equal(1 + 4, rt.Report[GameReport.PayoutKey]);
        Assert.Equal(5 + 5, rt.Report[GameReport.StoredAlmazesKey]);
        Assert.Equal(10, rt.Profile.GetInt("Almazes"));
        Assert.Single(rt.Objects.FindObjectsOfType<GeneralScr>());
    }

    [Fact]
    public void SurvivingTheWavesOfLevel2WinsAtNight()
    {
        var rt = GameContent.NewRuntime();
        rt.Scenes.LoadScene("Level2");
        Step(rt, 60 * 30);
        var manager = GeneralScr.Scr!;
        Assert.True(manager.IsNight);
        Assert.True(manager.IsVictory);
        Assert.False(manager.IsDefeat);
        Assert.Equal(1 + 2 + 3 + GeneralScr.VictoryBonus, manager.LastPayout);
        Assert.Equal("victory", rt.Report[GameReport.OutcomeKey]);
        Assert.Equal(0, rt.ErrorCount);
    }
}
