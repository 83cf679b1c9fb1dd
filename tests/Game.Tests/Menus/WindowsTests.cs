/*
 * Runs the windows that lie over the menus and levels through MenuRun and looks up their parts by
 * object name. Multiplayer is played by a FakeNetwork that Online attaches to the manager; it has
 * to be in place before the window or panel under test is shown. Buttons are mostly pressed by
 * name, while the Key and Hold helpers at the end feed raw input frame by frame for the keyboard
 * tests. Further tests cover the rating prompt, the settings and the layout of the end windows.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Menus;
using Deadwave.Game.Tests.Core;
using Deadwave.Game.UI;

namespace Deadwave.Game.Tests.Menus;

/// <summary>The pause window online and offline, the rating prompt, the settings window and the menus' keys, on the shipped content.</summary>
public sealed class WindowsTests
{
    /// <summary>
    /// Puts the running scene online: the fake supplies the room name and player count, and the
    /// general state gets the multiplayer flag and the mode. It only sets values, so what is
    /// already on screen is not redrawn by it.
    /// </summary>
    private static FakeNetwork Online(MenuRun run, string room, int players, int mode)
    {
        var facade = run.Manager.GameObject.AddComponent<FakeNetwork>();
        facade.RoomName = room;
        facade.PlayersNumber = players;
        run.Manager.LobbyComponent = facade;
        run.Runtime.General.IsMultiplayer = true;
        run.Runtime.General.GameMode = mode;
        return facade;
    }

    /// <summary>
    /// Lists the active buttons in their order under the parent, so the comparisons check order as
    /// well as presence.
    /// </summary>
    private static string[] Buttons(MenuRun run) =>
        run.Runtime.Find("Buttons")!.Transform.Children.Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.Name).ToArray();

    /// <summary>
    /// The offline list has RestartBt, which the online lists lack, and no ZombieSideBt.
    /// </summary>
    [Fact]
    public void OfflineThePauseWindowKeepsRestartHidesTheZombieSideAndShowsNoRoomNorCounts()
    {
        using var run = new MenuRun(scene: "Level1");
        run.Press("PauseBt");
        Assert.Equal(["ResumeBt", "RestartBt", "SettingsBt", "SurrenderBt", "MenuBt", "QuitBt"], Buttons(run));
        Assert.Null(run.Runtime.Find("RoomPlate"));
        Assert.Null(run.Runtime.Find("PeopleCount"));
        Assert.Null(run.Runtime.Find("ZombiesCount"));
        Assert.Equal("Wave 1", MenuRun.Label(run.Runtime.Find("PauseWaveTx")));
    }

    /// <summary>
    /// The level holds two heroes in each row, so the zombie count is the players less two: 4 gives
    /// 2 and 8 gives 6. ZombieSideBt appears only in mode 1, with the player a hero and that side
    /// not full; the last three rows each break one of these conditions.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, string[]> OnlineCases => new()
    {
        // case, game mode, players in the room, the player a hero, zombie count shown, buttons shown
        { "the zombie mode with room on that side", 1, 4, true, true, ["ResumeBt", "ZombieSideBt", "SettingsBt", "SurrenderBt", "MenuBt", "QuitBt"] },
        { "the cooperative mode", 0, 4, true, false, ["ResumeBt", "SettingsBt", "SurrenderBt", "MenuBt", "QuitBt"] },
        { "the zombie side already full", 1, 8, true, true, ["ResumeBt", "SettingsBt", "SurrenderBt", "MenuBt", "QuitBt"] },
        { "the player on the zombie side", 1, 4, false, true, ["ResumeBt", "SettingsBt", "SurrenderBt", "MenuBt", "QuitBt"] },
    };

    [Theory]
    [MemberData(nameof(OnlineCases))]
    public void OnlineThePauseWindowHidesRestartNamesTheRoomAsWrittenAndCountsThePlayers(string fixture, int mode, int players, bool human, bool zombieCount, string[] shown)
    {
        using var run = new MenuRun(scene: "Level1");
        // The name contains markup on purpose: it must appear as typed and not colour the text or
        // draw a sprite.
        const string room = "<color=red>Fort</color><sprite=5>";
        Online(run, room, players, mode);
        // A second hero in the level, so the heroes' side can spare one.
        run.Runtime.Instantiate(run.Manager.HeroesToCreate[1]!, new System.Numerics.Vector3(10, 3.4f, -10), System.Numerics.Quaternion.Identity);
        run.Step(2);
        // The side is set before the pause window opens, because the choice of buttons depends on
        // it.
        run.Runtime.General.IsIamHuman = human;
        run.Press("PauseBt");

        Assert.True(shown.SequenceEqual(Buttons(run)), fixture + ": " + string.Join(", ", Buttons(run)));
        var name = run.Runtime.Find("RoomPlate")!.Transform.GetChild(PauseWindowScr.ValueChild).GetComponent<Text>()!;
        // Plain gives back the text a reader sees, so the tags have to be part of it.
        Assert.Equal(room, RichText.Plain(name.Content));
        Assert.Equal(run.Manager.HeroesCount.ToString(), MenuRun.Label(run.Runtime.Find("PeopleCount")!.Transform.GetChild(1).GameObject));
        Assert.Equal(2, run.Manager.HeroesCount);
        Assert.True(zombieCount == (run.Runtime.Find("ZombiesCount") is not null), fixture);
        // Written only for the zombie mode; the cooperative mode has no such display to read.
        if (zombieCount) Assert.Equal((players - 2).ToString(), MenuRun.Label(run.Runtime.Find("ZombiesCount")!.Transform.GetChild(1).GameObject));
    }

    [Fact]
    public void TheRoomPlateOfTheLevelChoiceShowsAMarkedUpRoomNameAsWritten()
    {
        const string room = "<br><color=#ff0000>Red";
        using var run = new MenuRun(scene: "Main2Menu");
        // Goes online before the panel is built, so the name is there when the plate is filled.
        Online(run, room, 2, 1);
        // A main panel with its room plate (caption, name), as a menu online carries one.
        var menu = run.Runtime.CreateObject("MenuMain", typeof(RectTransform), run.Runtime.Find("Canvas")!.Transform);
        var plate = run.Runtime.CreateObject("Plate", typeof(RectTransform), menu.Transform);
        // Starts hidden, so finding it active at the end proves that the scene load showed it.
        plate.SetActive(false);
        run.Runtime.CreateObject("Caption", typeof(RectTransform), plate.Transform).AddComponent<Text>();
        // Caption first and name second: the order of creation makes the name child 1, the place
        // the code fills.
        var name = run.Runtime.CreateObject("Name", typeof(RectTransform), plate.Transform).AddComponent<Text>();
        menu.AddComponent<MenuMainScr>().ServerNameObj = plate;
        // The next preview's load is a scene load of the level choice, which shows the plate.
        run.Press("LevelRightBt");

        Assert.True(plate.ActiveSelf);
        Assert.Equal(room, RichText.Plain(name.Content));
        // Stricter than the check above, as it also fixes the exact escaped form.
        Assert.Equal(RichText.Escape(room), name.Content);
    }

    /// <summary>
    /// The stored number counts earlier starts: 3 makes this the fourth, while 2 and 4 make it the
    /// third and the fifth.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void TheRatingPromptComesOnTheFourthStartOnly(int storedRuns, bool shown)
    {
        using var run = new MenuRun(p => p.SetInt("RunCounts", storedRuns));
        Assert.Equal(shown, run.Runtime.Find("RatingWindow") is not null);
    }

    [Theory]
    [InlineData("Star4", false)]
    [InlineData("Star5", true)]
    public void TheRatingPromptConfirmsItselfASecondAfterTheStarsAndOnlyFiveOpenTheStorePage(string star, bool opens)
    {
        // Three stored starts bring up the prompt, which the star press needs.
        using var run = new MenuRun(p => p.SetInt("RunCounts", 3));
        run.Press(star);
        var prompt = run.Component<RateUsScr>("RatingWindow");
        // A lit star is recognised by its sprite, the second of StarImgs; pressing star 4 must
        // light four of them.
        var lit = prompt.Stars.Count(s => s!.GetComponent<Image>()!.Sprite == prompt.StarImgs[1]);
        Assert.Equal(star == "Star5" ? 5 : 4, lit);
        // Checks on both sides of the delay: ten frames short the prompt is still there and
        // nothing is opened, and 15 frames later it is gone. The margins keep the test from
        // depending on the exact frame.
        run.Step(RateUsScr.ConfirmFrames - 10);
        Assert.NotNull(run.Runtime.Find("RatingWindow"));
        Assert.Empty(run.Opened);
        run.Step(15);
        Assert.Null(run.Runtime.Find("RatingWindow"));
        // Compares the whole list, so four stars must open nothing and five must open the page
        // only once.
        Assert.Equal(opens ? [prompt.UrlToOpen] : [], run.Opened);
    }

    [Fact]
    public void EscGoesBackOnePanelAndInALevelOpensAndClosesThePauseWindow()
    {
        using var run = new MenuRun();
        run.Press("WeaponsBt");
        Assert.NotNull(run.Runtime.Find("MenuWeapons"));
        // The enum is written with its namespace because plain Key would mean the helper method of
        // this class here.
        Key(run, Deadwave.Engine.Key.Escape);
        Assert.Null(run.Runtime.Find("MenuWeapons"));
        Assert.NotNull(run.Runtime.Find("MenuMain"));
        // On the main panel Esc does nothing: quitting is the Quit button.
        Key(run, Deadwave.Engine.Key.Escape);
        Assert.False(run.Runtime.QuitRequested);
        Assert.NotNull(run.Runtime.Find("MenuMain"));

        run.Runtime.Scenes.LoadScene("Level1");
        // Lets the level start before the key is sent.
        run.Step(3);
        Key(run, Deadwave.Engine.Key.Escape);
        Assert.NotNull(run.Runtime.Find("PauseWindow(Clone)"));
        // The same key now closes the window; one more frame passes before it is looked for.
        Key(run, Deadwave.Engine.Key.Escape);
        run.Step(1);
        Assert.Null(run.Runtime.Find("PauseWindow(Clone)"));
        Assert.False(run.Runtime.QuitRequested);
    }

    [Fact]
    public void TheArrowsFrameTheButtonsOfThePanelOnTopAndEnterPressesTheFramedOne()
    {
        using var run = new MenuRun();
        run.Press("SettingsBt");
        var keys = run.Manager.GetComponent<MenuKeysScr>()!;
        // Down from nothing frames the window's first button; it stays within the window.
        Hold(run, "Vertical1", -1f);
        Assert.NotNull(keys.Selected);
        Assert.True(keys.Selected!.Transform.IsChildOf(run.Runtime.Find("SettingsWindow")!.Transform));
        Assert.Equal("MasterDownBt", keys.Selected.Name);
        Hold(run, "Horizontal1", 1f);
        Assert.Equal("MasterUpBt", keys.Selected.Name);
        // The frame is a child of the chosen button, found by its fixed name.
        Assert.NotNull(keys.Selected.Transform.Find(MenuKeysScr.FrameName));
        var before = PlayerSettings.Of(run.Runtime).MasterVolume;
        Key(run, Deadwave.Engine.Key.Enter);
        // The cap is part of the expected value: from 1 the volume stays at 1, from a lower value
        // it rises by one step.
        Assert.Equal(MathF.Min(1f, before + SettingsScr.VolumeStep), PlayerSettings.Of(run.Runtime).MasterVolume, 3);
    }

    [Fact]
    public void TheSettingsWindowStepsTheVolumesInTenthsWithinZeroToOneAndSwitchesTheLanguageAtOnce()
    {
        using var run = new MenuRun();
        // Two steps down take the music to 0.8, while the step up leaves the effects at 1, the top
        // of the range.
        run.Press("SettingsBt", "MusicDownBt", "MusicDownBt", "EffectsUpBt", "LanguageBt");
        var s = PlayerSettings.Of(run.Runtime);
        Assert.Equal(0.8f, s.MusicVolume, 3);
        Assert.Equal(1f, s.EffectsVolume, 3);
        Assert.Equal("ru", s.Language);
        Assert.Equal("80%", MenuRun.Label(run.Runtime.Find("MusicTx")));
        // Every label is written again in the new language, the menu's buttons too.
        Assert.Equal("Играть", MenuRun.Label(run.Runtime.Find("PlayBt")));
        Assert.Equal("Русский", MenuRun.Label(run.Runtime.Find("LanguageBt")));
        // Hero names are texts numbered from 910 by hero index. GetText is asked after the switch,
        // so it answers in the new language.
        Assert.Equal(run.Manager.GetText(910 + run.Manager.SelectedHeroIdx), MenuRun.Label(run.Runtime.Find("HeroNameTx")));
        // Read after the language change, so the rise below can only come from the fullscreen
        // switch.
        var revision = s.Revision;
        run.Press("FullscreenBt");
        Assert.True(s.Fullscreen);
        Assert.True(s.Revision > revision);
    }

    /// <summary>
    /// The sizes range from taller than wide to more than three times as wide as high, and the end
    /// of the level is reached by victory in some and by surrender in the others.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(800, 600, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(640, 900, false)]
    [InlineData(1600, 500, true)]
    public void TheEndWindowsRowsNeverLieOverOneAnotherAtAnyWindowSize(int width, int height, bool victory)
    {
        using var run = new MenuRun(scene: "Level1");
        // Set before the level ends, so the window is laid out at this size.
        run.Runtime.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        // An advert reported as loaded brings up AdBt, so the layout is tested with that row
        // present; the last line of the test makes sure of it.
        var ads = run.Manager.GameObject.AddComponent<FakeRewardedAds>();
        ads._isLoaded = true;
        run.Manager._AdsMediator = ads;
        run.Runtime.General.Money[5] = 3;
        if (victory) run.Manager.IsVictory = true;
        else run.Manager.Surrend();
        run.Step(3);

        var window = run.Runtime.Find(victory ? GeneralScr.VictoryWindowName : GeneralScr.DefeatWindowName)!;
        Assert.NotNull(window.GetComponent<DefeatWindScr>()!.WindImageObj!.GetComponent<Image>()!.Sprite);
        string[] parts = ["Panel/TitleTx", "Panel/WindImage", "Panel/Rows/WaveTx", "Panel/Rows/FactoriesTx", "Panel/Rows/VictoryTx", "Panel/Rows/TotalRow", "Panel/AdBt", "Panel/RestartBt", "Panel/MenuBt"];
        var rects = parts.Select(p => (p, ((RectTransform)window.Transform.Find(p)!).ScreenRect)).ToList();
        foreach (var (a, ra) in rects)
            foreach (var (b, rb) in rects)
            {
                // Skips a part against itself and takes each pair in one order only, so nine parts
                // give 36 comparisons.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                // Two rectangles overlap if they do so on both axes. Half a pixel is forgiven: a
                // part ending at 100 and another starting at 99.6 pass, as 99.6 is not below 99.5.
                var overlap = ra.X < rb.XMax - 0.5f && rb.X < ra.XMax - 0.5f && ra.Y < rb.YMax - 0.5f && rb.Y < ra.YMax - 0.5f;
                Assert.False(overlap, $"{a} {ra} lies over {b} {rb} at {width}x{height}");
            }
        Assert.True(window.Transform.Find("Panel/AdBt")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Press and release each get a frame of their own, closed by EndFrame. The key is up again on
    /// return, so a second call with the same key is a new press.
    /// </summary>
    private static void Key(MenuRun run, Key key)
    {
        run.Runtime.Input.SetKey(key, true);
        run.Runtime.Step(MenuRun.Frame);
        run.Runtime.Input.EndFrame();
        run.Runtime.Input.SetKey(key, false);
        run.Runtime.Step(MenuRun.Frame);
        run.Runtime.Input.EndFrame();
    }

    /// <summary>
    /// Deflects the axis for one frame and returns it to zero for another, so two calls in a row
    /// count as two moves and not as one long hold.
    /// </summary>
    private static void Hold(MenuRun run, string axis, float value)
    {
        run.Runtime.Input.SetAxis(axis, value);
        run.Runtime.Step(MenuRun.Frame);
        run.Runtime.Input.SetAxis(axis, 0f);
        run.Runtime.Step(MenuRun.Frame);
    }
}
