/*
 * Checks what the manager writes into the menus and windows of the real content: button states,
 * images, texts and prompts. Start or Load brings up a scene and steps three frames so its objects
 * can settle. The tests then change the state kept in rt.General or the profile, step again and
 * read the components.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Core;

/// <summary>The manager's work in the real menus and windows.</summary>
public sealed class MenuTests
{
    private const float Frame = 1f / 60f;

    private static Runtime Start(string scene)
    {
        var rt = GameContent.NewRuntime();
        rt.Scenes.LoadScene(scene);
        for (var i = 0; i < 3; i++) rt.Step(Frame);
        return rt;
    }

    /// <summary>
    /// Unlike Start, this keeps the runtime, so state set beforehand, such as IsMultiplayer, is in
    /// place when the scene comes up.
    /// </summary>
    private static void Load(Runtime rt, string scene)
    {
        rt.Scenes.LoadScene(scene);
        for (var i = 0; i < 3; i++) rt.Step(Frame);
    }

    [Fact]
    public void OnlineWithoutAuthorityThePlayButtonIsDisabledAndItsLabelWhite()
    {
        var rt = Start("Main1Menu");
        // IsMultiplayer without IsServer means the client lacks authority, and it must be set
        // before Main2Menu loads.
        rt.General.IsMultiplayer = true;
        Load(rt, "Main2Menu");
        var play = rt.Find("PlayBt")!;
        Assert.False(play.GetComponent<Button>()!.Interactable);
        Assert.Equal(Color.White, play.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void AZombieSideDefeatShowsTheZombieImage()
    {
        var rt = Start("Level1");
        var manager = rt.General.Scr!;
        var picture = new Sprite { Id = "zombie" };
        // The sprite is put on the template before the surrender, because the window made from it
        // carries the reference on to its image.
        rt.Templates.Get("DefeatWindow").GetComponent<DefeatWindScr>()!.DefeatImg = picture;
        rt.General.IsIamHuman = false;
        manager.Surrend();
        rt.Step(Frame);
        var window = rt.Find(GeneralScr.DefeatWindowName)!.GetComponent<DefeatWindScr>()!;
        Assert.Same(picture, window.WindImageObj!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void ACompletedAdvertInALevelMarksTheTotalDoubled()
    {
        var rt = Start("Main1Menu");
        var ads = rt.General.Scr!.GameObject.AddComponent<FakeRewardedAds>();
        ads._isLoaded = true;
        Load(rt, "Level1");
        var manager = rt.General.Scr!;
        // The fake has to be wired in before the surrender: the window offers the doubling only
        // when it finds a loaded advert.
        manager._AdsMediator = ads;
        rt.General.Money[5] = 6;
        manager.Surrend();
        rt.Step(Frame);
        var window = rt.Find(GeneralScr.DefeatWindowName)!.GetComponent<DefeatWindScr>()!;
        Assert.True(window.AdObj!.ActiveSelf);
        ads.isComplete = true;
        rt.Step(Frame);
        // The text keeps the single payout and adds x2, while the balance really grows from 6 to
        // 12.
        Assert.Equal("<color=green>6</color><sprite=5> x2", window.TotalTxObj!.GetComponent<Text>()!.Content);
        Assert.Equal(12, manager.Almazes);
    }

    [Fact]
    public void TheFourthStartShowsTheRatingPromptAndTheNoticeTellsTheCreditedDiamonds()
    {
        var rt = GameContent.NewRuntime();
        rt.Device.SystemLanguage = "English";
        // Three earlier runs are stored, so this load counts as the fourth, and the profile must
        // hold 4 at the end.
        rt.Profile.SetInt("RunCounts", 3);
        rt.Profile.SetInt("LostAlmazes", 12);
        rt.Scenes.LoadScene("Main1Menu");
        rt.Step(Frame);
        var manager = rt.General.Scr!;
        var prompt = rt.CreateObject("RatingPrompt");
        prompt.SetActive(false);
        var notice = rt.CreateObject("Notice", typeof(RectTransform));
        notice.SetActive(false);
        for (var i = 0; i < 4; i++) rt.CreateObject("Line" + i, typeof(RectTransform), notice.Transform).AddComponent<Text>();
        // The positions matter: index 0 is the rating prompt and index 3 the notice, whose fourth
        // child receives the text. The empty slots between them are tolerated.
        manager.OtherObjects = [prompt, null, null, notice];
        rt.Step(Frame);
        Assert.True(prompt.ActiveSelf);
        Assert.True(notice.ActiveSelf);
        Assert.Equal("Diamonds from the level you did not finish <color=yellow>+12 <sprite=5>", notice.Transform.GetChild(3).GameObject.GetComponent<Text>()!.Content);
        Assert.Equal(4, rt.Profile.GetInt("RunCounts"));
    }
}
