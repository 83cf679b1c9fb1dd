/*
 * Checks how a level starts, runs, ends and pays, mostly in CoreWorld, a test world whose manager,
 * general state, profile and spawner the tests read and set directly. A test usually enters a
 * level, changes shared state such as the wave, Money[5] or the side, steps frames, then reads the
 * balance, the profile keys and the outcome windows. Outcomes appear only after a step, so the
 * order of setting and stepping matters. The worlds are disposable and hold their own state, so
 * each test builds a fresh one.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

public sealed class LevelTests
{
    /// <summary>
    /// Goes through Main1Menu before Level1, the same order the tests that load by hand use. The
    /// configure callback receives the manager's component, which lets a test attach fakes or clear
    /// its templates before the first load.
    /// </summary>
    private static CoreWorld InLevel(Action<GeneralScr>? configure = null, bool withSpawner = true)
    {
        var w = new CoreWorld(configure: configure, withSpawner: withSpawner);
        w.Load("Main1Menu");
        w.Load("Level1");
        return w;
    }

    [Fact]
    public void ALevelLoadResetsTheLevelStateAndCreatesTheHero()
    {
        // Money, the id counter, the side and the defeat flag are dirtied in the menu, so the
        // asserts below can pass only if loading the level itself resets them.
        using var w = new CoreWorld();
        w.Load("Main1Menu");
        w.General.Money[2] = 40;
        w.General.ObjectsID = 12;
        w.General.IsIamHuman = false;
        w.Manager.IsDefeat = true;

        w.Load("Level2");

        var m = w.Manager;
        Assert.Equal(new int[6], w.General.Money);
        Assert.Equal(0, w.General.ObjectsID);
        Assert.True(w.General.IsIamHuman);
        Assert.False(m.IsDefeat);
        Assert.Equal("Level2", m.CurrentLevel);
        Assert.True(m.IsNight);
        var hero = Assert.Single(w.General.HeroesArray);
        Assert.Same(w.General.HeroObj, hero.GameObject);
        Assert.Equal("Hero(Clone)", hero.GameObject.Name);
        var p = hero.Position;
        // X and Z may vary by 5 either way around -3.8 and -17.6, while the height is checked to
        // four decimals. The hero's spot is thus an area on fixed ground, not one point.
        Assert.InRange(p.X, -8.8f, 1.2f);
        Assert.Equal(3.4f, p.Y, 4);
        Assert.InRange(p.Z, -22.6f, -12.6f);
    }

    [Fact]
    public void ALevelWithoutASpawnerDoesNotInheritTheLastLevelsWaves()
    {
        using var w = InLevel();
        w.Spawner!.CurrentWave = 11;
        w.Spawner.IsWavesEnd = true;
        w.Step();
        Assert.True(w.Manager.IsVictory);
        // The balance is read after the victory has been paid, so any further payment in Level2
        // would show as a difference.
        var paid = w.Manager.Almazes;

        // Level2 of this world has no spawner: nothing to win there, and the old waves pay nothing.
        w.Load("Level2");
        w.Step(5);
        Assert.Null(w.Manager._ZombieRespawnSystemScr);
        Assert.False(w.Manager.IsVictory);
        Assert.Null(w.Runtime.Find(GeneralScr.VictoryWindowName));
        Assert.Equal(paid, w.Manager.Almazes);
    }

    /// <summary>
    /// A wave pays its own number once it is passed, from the start wave up to but not including
    /// the reached one: 1 to 5 gives 1+2+3+4 = 10, and 3 to 6 gives 3+4+5 = 12, plus 2 diamonds =
    /// 14. Victory adds 100, so the second row is 10+3+100 = 113. On the other side only the level
    /// diamonds count, even after a victory. Equal start and reached waves pay nothing.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, int> Payouts => new()
    {
        // start wave, reached wave, level diamonds, victory, human side, payout
        { 1, 5, 0, false, true, 10 },
        { 1, 5, 3, true, true, 113 },
        { 1, 5, 3, true, false, 3 },
        { 1, 5, 4, false, false, 4 },
        { 7, 7, 0, false, true, 0 },
        { 3, 6, 2, false, true, 14 },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void TheEndOfALevelPaysTheWaveShareTheLevelDiamondsAndTheVictoryBonus(int start, int reached, int diamonds, bool victory, bool human, int payout)
    {
        using var w = InLevel();
        // A leftover stake is planted here so the last assert can show that the end of the level
        // clears it.
        w.Profile.SetInt("LostAlmazes", 9);
        w.Manager.Almazes = 50;
        w.Spawner!.CurrentWave = start;
        // The manager must take over the start wave before the test moves the wave on; otherwise
        // the share would be counted from the wrong wave.
        w.StepSeconds(1.1f);
        Assert.Equal(start, w.Manager.StartWave);

        w.Spawner.CurrentWave = reached;
        w.General.Money[5] = diamonds;
        w.General.IsIamHuman = human;
        if (victory) w.Spawner.IsWavesEnd = true;
        else ((TestHeroScr)w.General._HeroScr!).IsDie = true;
        // Three frames, not one, so that an outcome handled again on later frames would show up as
        // a second window or a second payout.
        w.Step(3);

        var name = victory ? GeneralScr.VictoryWindowName : GeneralScr.DefeatWindowName;
        var window = w.Runtime.Find(name);
        Assert.NotNull(window);
        Assert.Same(w.Runtime.Find("Canvas")!.Transform, window.Transform.Parent);
        Assert.Single(w.Runtime.FindGameObjectsWithTag("Windows2"));
        Assert.Equal(50 + payout, w.Manager.Almazes);
        // AdAlmazes holds the payout alone, without the 50 already owned. It is the amount a
        // completed advert can pay again.
        Assert.Equal(payout, w.Manager.AdAlmazes);
        Assert.Equal(50 + payout, w.Profile.GetInt("Almazes"));
        Assert.Equal(0, w.Profile.GetInt("LostAlmazes"));
    }

    /// <summary>
    /// The first table has one wave, so finishing it pays 1 for that wave and 100 for the victory,
    /// 101 in all. A header without rows, or text that is no table, must not count as waves
    /// survived: no window, no payout and exactly one logged error.
    /// </summary>
    [Theory]
    [InlineData("n;cap;x;points;walker\n1;3;0;1;0\n", true, 101)]
    [InlineData("n;cap;x;points;walker\n", false, 0)]
    [InlineData("waves of the farm\nfirst: ten walkers\n", false, 0)]
    public void OnlyAWaveTableThatCanBeReadEndsTheLevelInVictory(string table, bool victory, int payout)
    {
        // The random folder name keeps parallel or repeated runs apart. The world is declared
        // inside the try block, so it is disposed before the finally block deletes the folder.
        var root = Path.Combine(Path.GetTempPath(), "deadwave-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "text"));
        try
        {
            File.WriteAllText(Path.Combine(root, "text", "Waves.txt"), table);
            var content = ContentDatabase.Load(root, [typeof(Runtime).Assembly, GameAssembly.Assembly]);
            using var w = new CoreWorld(content: content, waveTable: "Waves");
            w.Load("Main1Menu");
            w.Load("Level1");
            w.Manager.Almazes = 50;
            w.StepSeconds(3f);

            Assert.Equal(victory, w.Manager.IsVictory);
            Assert.Equal(victory, w.Runtime.Find(GeneralScr.VictoryWindowName) is not null);
            Assert.Equal(50 + payout, w.Manager.Almazes);
            Assert.Equal(victory ? 0 : 1, w.Runtime.ErrorCount);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void ALevelWithoutHeroesIsLostOnTheNextFrame()
    {
        using var w = InLevel();
        // With its only hero destroyed the level has nobody left, which sets IsHeroesDied as well
        // as IsDefeat.
        w.Runtime.Destroy(w.General.HeroObj);
        w.Step(2);
        Assert.True(w.Manager.IsDefeat);
        Assert.True(w.Manager.IsHeroesDied);
        Assert.NotNull(w.Runtime.Find(GeneralScr.DefeatWindowName));
    }

    [Fact]
    public void SurrenderOfflineIsADefeatAndOnlineDisconnectsFirst()
    {
        using var offline = InLevel();
        offline.Manager.Surrend();
        offline.Step();
        Assert.True(offline.Manager.IsDefeat);
        Assert.NotNull(offline.Runtime.Find(GeneralScr.DefeatWindowName));

        using var online = InLevel(m => m.GameObject.AddComponent<FakeNetwork>());
        var net = online.Manager.GetComponent<FakeNetwork>()!;
        online.Manager.LobbyComponent = net;
        online.General.IsMultiplayer = true;
        online.Manager.Surrend();
        // The disconnect and the return to offline happen inside Surrend itself, before any frame
        // is stepped, while the defeat follows on the next step.
        Assert.Equal(1, net.Disconnects);
        Assert.False(online.General.IsMultiplayer);
        online.Step();
        Assert.True(online.Manager.IsDefeat);
    }

    [Fact]
    public void TheDiamondsAtStakeAreStoredEverySecondWhileTheLevelRuns()
    {
        using var w = InLevel();
        // The first second lets the manager record wave 1 as the start. Moving to wave 4 then puts
        // 1+2+3 at stake, and Money[5] adds 5, which makes 11.
        w.StepSeconds(1.1f);
        w.Spawner!.CurrentWave = 4;
        w.General.Money[5] = 5;
        w.StepSeconds(1.1f);
        Assert.Equal(1 + 2 + 3 + 5, w.Profile.GetInt("LostAlmazes"));

        w.Spawner.IsWavesEnd = true;
        w.Step();
        // Diamonds added after the victory must not be stored as a stake again, or they could be
        // credited a second time as lost ones.
        w.General.Money[5] = 50;
        w.StepSeconds(1.1f);
        Assert.Equal(0, w.Profile.GetInt("LostAlmazes"));
    }

    [Fact]
    public void GoldComesEveryTwoSecondsPerHeroOnTheHumanSide()
    {
        using var w = InLevel();
        // The extra tenth of a second makes sure the second two-second interval has fully passed,
        // giving 2 gold for one hero.
        w.StepSeconds(4.1f);
        Assert.Equal(2, w.General.Money[0]);

        // A second hero doubles the interval to four seconds, so the same 4.1 seconds now bring 1
        // gold instead of 2.
        w.Runtime.Instantiate(w.HeroTemplate);
        w.Step();
        var before = w.General.Money[0];
        w.StepSeconds(4.1f);
        Assert.Equal(before + 1, w.General.Money[0]);

        w.General.IsIamHuman = false;
        before = w.General.Money[0];
        w.StepSeconds(8.1f);
        Assert.Equal(before, w.General.Money[0]);
    }

    /// <summary>
    /// In Level1 the room stays open up to 5 players in mode 0 and up to 11 in mode 1. In Main2Menu
    /// mode 1 does not raise the limit: 5 is open and 6 is closed.
    /// </summary>
    [Theory]
    [InlineData("Level1", 5, 0, true)]
    [InlineData("Level1", 6, 0, false)]
    [InlineData("Level1", 6, 1, true)]
    [InlineData("Level1", 11, 1, true)]
    [InlineData("Level1", 12, 1, false)]
    [InlineData("Main2Menu", 5, 1, true)]
    [InlineData("Main2Menu", 6, 1, false)]
    [InlineData("Multiplayer2Menu", 6, 0, false)]
    public void TheRoomClosesByPlayerCount(string scene, int players, int mode, bool open) =>
        Assert.Equal(open, GeneralScr.IsRoomOpen(scene, players, mode));

    [Fact]
    public void TheAuthorityTellsTheFacadeEveryFrameWhetherTheRoomIsOpen()
    {
        using var w = InLevel(m => m.GameObject.AddComponent<FakeNetwork>());
        var net = w.Manager.GetComponent<FakeNetwork>()!;
        w.Manager.LobbyComponent = net;
        w.General.GameMode = 0;
        net.PlayersNumber = 6;
        w.Step(2);
        Assert.Empty(net.OpenCalls);

        w.General.IsMultiplayer = true;
        w.General.IsServer = true;
        w.Step(3);
        // Offline frames made no call. Online there is one call per frame, and the first still
        // says open although six players close a mode 0 level, so the player count takes effect
        // from the second frame.
        Assert.Equal([true, false, false], net.OpenCalls);
        Assert.Equal(6, w.Manager.PlayersNumber);
    }

    [Fact]
    public void ACompletedAdvertInTheLevelChoicePaysTwentyAndInALevelPaysThePayoutAgain()
    {
        using var w = new CoreWorld(configure: m => m.GameObject.AddComponent<FakeRewardedAds>());
        w.Load("Main1Menu");
        var ads = w.Manager.GetComponent<FakeRewardedAds>()!;
        w.Load("Main2Menu");
        ads.isComplete = true;
        w.Step();
        Assert.Equal(20, w.Manager.Almazes);
        // Payment consumes the completion flag; the three further frames show that the 20 is not
        // paid again.
        Assert.False(ads.isComplete);
        w.Step(3);
        Assert.Equal(20, w.Profile.GetInt("Almazes"));

        w.Load("Level1");
        w.General.Money[5] = 7;
        w.Manager.Surrend();
        w.Step();
        // The level pays its 7 diamonds on top of 20. The advert then repeats that payout, not the
        // fixed 20, so the balance goes from 27 to 34.
        Assert.Equal(27, w.Manager.Almazes);
        ads.isComplete = true;
        w.Step(3);
        Assert.Equal(34, w.Manager.Almazes);
        Assert.Equal(34, w.Profile.GetInt("Almazes"));
    }

    [Fact]
    public void TheGameModeSwitchIsStoredAndPublishedOnline()
    {
        using var w = new CoreWorld(configure: m => m.GameObject.AddComponent<FakeNetwork>());
        w.Load("Main1Menu");
        var net = w.Manager.GetComponent<FakeNetwork>()!;
        w.Manager.LobbyComponent = net;
        w.Manager.ToggleGameMode();
        Assert.Equal(0, w.General.GameMode);
        // The default of 1 tells a stored 0 apart from a missing key, which would read as 1.
        Assert.Equal(0, w.Profile.GetInt("GameMode", 1));
        Assert.Equal(0, net.SettingsPublished);
        w.General.IsMultiplayer = true;
        w.Manager.ToggleGameMode();
        Assert.Equal(1, net.SettingsPublished);
        // SetGameMode changes only the running mode: the profile keeps the 1 that the second
        // toggle stored.
        w.Manager.SetGameMode("0");
        Assert.Equal(0, w.General.GameMode);
        Assert.Equal(1, w.Profile.GetInt("GameMode"));
    }

    [Fact]
    public void CloseWindowsRemovesEveryNetworkWindow()
    {
        using var w = InLevel();
        w.Runtime.CreateObject("A").Tag = "Windows";
        w.Runtime.CreateObject("B").Tag = "Windows";
        w.Manager.CloseWindows();
        w.Step();
        Assert.Empty(w.Runtime.FindGameObjectsWithTag("Windows"));
    }

    [Fact]
    public void AnOutcomePaysOnceEvenWithoutItsWindow()
    {
        // An empty DopObjects leaves no template for the outcome windows, so paying once cannot
        // depend on finding a window that is already open.
        using var w = InLevel(m => m.DopObjects = []);
        w.General.Money[5] = 3;
        w.Manager.Surrend();
        w.Step(5);
        Assert.Equal(3, w.Manager.Almazes);

        // A victory after the defeat is a separate outcome and pays by itself. Money[5] is still
        // 3, so the total is 3 + 3 + 100 = 106.
        w.Spawner!.IsWavesEnd = true;
        w.Step(5);
        Assert.Equal(3 + 3 + GeneralScr.VictoryBonus, w.Manager.Almazes);
        Assert.Equal(106, w.Profile.GetInt("Almazes"));
    }
}
