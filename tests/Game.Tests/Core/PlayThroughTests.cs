/*
 * Drives the real content the way a player would, by finding buttons, clicking them and stepping
 * frames, and checks the scenes, windows, report and profile that result. Press carries the manual
 * routes and fails early when a button is missing or disabled. The bot tests instead attach
 * components that act by themselves and step until the runtime asks to quit. Frames last a
 * sixtieth of a second, so frame counts below stand for game time.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Core;

/// <summary>The real content, headless: from the first menu through the play buttons into the day level and out of it.</summary>
public sealed class PlayThroughTests
{
    private const float Frame = 1f / 60f;

    private static void Step(Runtime rt, int frames)
    {
        for (var i = 0; i < frames; i++) rt.Step(Frame);
    }

    private static void Press(Runtime rt, string button)
    {
        // The checks come before the click so a broken route fails by the button's name rather
        // than later in the wrong scene. The three frames afterwards leave time for a scene change
        // or a new window.
        var b = rt.Find(button)?.GetComponent<Button>();
        Assert.NotNull(b);
        Assert.True(b.Interactable, $"{button} is not interactable");
        b.Click();
        Step(rt, 3);
    }

    /// <summary>
    /// A missing object or component reads as an empty text, so a comparison with "" cannot tell an
    /// absent label from an empty one.
    /// </summary>
    private static string Label(Runtime rt, GameObject? obj) => obj?.GetComponent<Text>()?.Content ?? "";

    [Fact]
    public void ThePlayButtonsLeadIntoLevel1AndSurrenderIsADefeatThatPays()
    {
        var rt = GameContent.NewRuntime();
        rt.Device.SystemLanguage = "English";
        rt.Profile.SetInt("Almazes", 5);
        rt.Scenes.LoadScene("Main1Menu");
        Step(rt, 5);
        Assert.Equal("Play", Label(rt, rt.Find("PlayBt")!.Transform.GetChild(0).GameObject));
        Assert.StartsWith("ver. ", Label(rt, rt.Find("VerTx")));
        Assert.True(rt.Find("OnlineBt")!.GetComponent<Button>()!.Interactable);

        Press(rt, "PlayBt");
        Assert.Equal("Main2Menu", rt.Scenes.ActiveScene!.Name);
        Press(rt, "PlayBt");
        Assert.Equal("Level1", rt.Scenes.ActiveScene!.Name);
        Assert.True(rt.General.HeroObj.Exists());
        Assert.Single(rt.FindGameObjectsWithTag("Heroes"));

        // Into the second wave, a few level diamonds banked, then the pause window's surrender.
        Step(rt, 60);
        rt.Find("ZombieRespawnSystem")!.GetComponent<Deadwave.Game.Combat.ZombieRespawnSystemScr>()!.CurrentWave = 2;
        rt.General.Money[5] = 4;
        // Just over one second, enough for the stake to be stored: 1 for the passed wave and 4
        // level diamonds.
        Step(rt, 61);
        Assert.Equal(1 + 4, rt.Profile.GetInt("LostAlmazes"));
        Press(rt, "PauseBt");
        Assert.NotNull(rt.Find("PauseWindow(Clone)"));
        Press(rt, "SurrenderBt");
        Assert.Null(rt.Find("PauseWindow(Clone)"));

        var window = rt.Find(GeneralScr.DefeatWindowName)!.GetComponent<DefeatWindScr>()!;
        Assert.Equal("<color=#3972F6>Wave 2 - </color>+1<sprite=5>", Label(rt, window.WaveAlmazesTxObj));
        Assert.Equal("<color=#3972F6>Factories - </color>+4<sprite=5>", Label(rt, window.FactoriesAlmazesTxObj));
        Assert.Equal("", Label(rt, window.VictoryTxObj));
        Assert.Equal("<color=green>5</color><sprite=5>", Label(rt, window.TotalTxObj));
        // The house network has had ten seconds to fill a rewarded advert, so the doubling is offered.
        Assert.True(rt.Find("GeneralObj")!.GetComponent<Deadwave.Game.Ads.AdsMediator>()!._isLoaded);
        Assert.True(window.AdObj!.ActiveSelf);
        Assert.Equal("defeat", rt.Report[GameReport.OutcomeKey]);
        Assert.Equal(5, rt.Report[GameReport.PayoutKey]);
        // The payout of 5 is added to the 5 diamonds the profile started with, and the stake is
        // cleared because it has now been paid.
        Assert.Equal(10, rt.Report[GameReport.StoredAlmazesKey]);
        Assert.Equal(0, rt.Profile.GetInt("LostAlmazes"));

        Press(rt, "MenuBt");
        Assert.Equal("Main1Menu", rt.Scenes.ActiveScene!.Name);
        // Returning to the menu must not leave a second manager beside the one that lived through
        // the level.
        Assert.Single(rt.Objects.FindObjectsOfType<GeneralScr>());
        Assert.Equal("10", Label(rt, rt.Find("AlmazesBt")!.Transform.Find("CountTx")!.GameObject));
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void TheBotPlaysTheIssuesRunAndQuits()
    {
        var rt = GameContent.NewRuntime();
        rt.CreateObject("Bot").AddComponent<PlayThroughBot>().SurrenderAfterSeconds = 2f;
        rt.Scenes.LoadScene("Main1Menu");
        var frames = 0;
        while (!rt.QuitRequested && frames++ < 60 * 30) rt.Step(Frame);
        Assert.True(rt.QuitRequested);
        Assert.Equal("Level1", rt.Scenes.ActiveScene!.Name);
        Assert.Equal("defeat", rt.Report[GameReport.OutcomeKey]);
        // Two seconds are too short to pass a wave or earn diamonds, so this defeat pays nothing.
        Assert.Equal(0, rt.Report[GameReport.PayoutKey]);
        Assert.Equal(0, rt.ErrorCount);
    }

    /// <summary>
    /// Both lists must end in Level2, whether or not they press PlayBt themselves before choosing
    /// the night level.
    /// </summary>
    [Theory]
    [InlineData("NightBt")]
    [InlineData("PlayBt,NightBt")]
    public void ScriptedPressesChooseTheLevelThatTheBotThenPlays(string presses)
    {
        var rt = GameContent.NewRuntime();
        // The bot is made first, so it updates before the presses in every frame and must wait its turn.
        PlayThroughBot.AddTo(rt, surrenderAfterSeconds: 1f);
        var presser = rt.CreateObject("Presser").AddComponent<ButtonPresser>();
        presser.Enqueue(ButtonPresser.ParseNames(presses));
        rt.Scenes.LoadScene("Main1Menu");
        var frames = 0;
        while (!rt.QuitRequested && frames++ < 60 * 30) rt.Step(Frame);
        Assert.True(rt.QuitRequested);
        // The bot may quit only after the queue is empty; quitting with presses left would mean it
        // overtook them.
        Assert.True(presser.IsDone);
        Assert.Equal("Level2", rt.Scenes.ActiveScene!.Name);
        Assert.Equal("defeat", rt.Report[GameReport.OutcomeKey]);
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void SurvivingTheWavesOfTheNightLevelChosenInTheMenuWins()
    {
        var rt = GameContent.NewRuntime();
        rt.Device.SystemLanguage = "Russian";
        rt.Scenes.LoadScene("Main1Menu");
        Step(rt, 3);
        Press(rt, "PlayBt");
        Press(rt, "NightBt");
        Step(rt, 6);
        Assert.Equal("Level2", rt.General.Scr!.CurrentLevel);
        // The choice reads as the level's translated name, never as its scene id.
        var shown = Label(rt, rt.Find("LevelNameTx"));
        // Single also fails if Level2 is listed twice or not at all, so the expected name comes
        // from exactly one entry.
        var night = rt.FindObjectOfType<Deadwave.Game.Menus.LevelsImgScr>()!.Levels.Single(l => l.LevelToLoad == "Level2");
        Assert.Equal(rt.General.GetText(night.LevelNameLangIdx), shown);
        Assert.DoesNotContain("Level", shown);
        Press(rt, "PlayBt");
        Step(rt, 3);
        // The waves themselves are played elsewhere: here the spawner is brought to the end of
        // its third wave with the field cleared, so the night level's victory window is what counts.
        var spawner = rt.Find("ZombieRespawnSystem")!.GetComponent<Deadwave.Game.Combat.ZombieRespawnSystemScr>()!;
        // The spawner is disabled before its fields are set by hand, so the end state comes from
        // the test and not from a running wave.
        spawner.Enabled = false;
        foreach (var z in rt.FindGameObjectsWithTag("Zombies")) rt.Destroy(z);
        // Reaching wave 4 means waves 1 to 3 are passed: 1+2+3 = 6, and with the victory bonus of
        // 100 the payout is 106.
        spawner.CurrentWave = 4;
        spawner.IsWavesEnd = true;
        Step(rt, 60);
        var manager = rt.General.Scr!;
        Assert.True(manager.IsNight);
        Assert.True(manager.IsVictory);
        Assert.False(manager.IsDefeat);
        var window = rt.Find(GeneralScr.VictoryWindowName)!.GetComponent<DefeatWindScr>()!;
        Assert.Equal("<color=#3972F6>Победа - </color>+100<sprite=5>", Label(rt, window.VictoryTxObj));
        Assert.Equal("Победа!", Label(rt, window.Transform.Find("Panel/TitleTx")!.GameObject));
        Assert.Equal(1 + 2 + 3 + GeneralScr.VictoryBonus, manager.LastPayout);
        Assert.Equal(0, rt.ErrorCount);
    }
}
