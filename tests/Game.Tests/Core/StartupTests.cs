/*
 * Boots the game's manager through scene loads in a CoreWorld and checks what it takes from the
 * profile, what it writes back and what it keeps only in memory. Profile values and the configure
 * callback are supplied before the first Load, because the manager picks them up as it starts.
 * Assertions then read the manager, the shared General state and the profile. Tests about several
 * scene loads stay in one world, while the one about several runs opens successive worlds on the
 * same data folder.
 */
using System.Text.RegularExpressions;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

public sealed class StartupTests
{
    /// <summary>
    /// With nothing stored, the starting values must come from the manager itself. Weapon ownership
    /// and weapon slots hold the same six indices, but the slots have their own order, so the two
    /// lists are checked separately.
    /// </summary>
    [Fact]
    public void FirstStartOnAnEmptyProfileGivesTheDefaultsAndCountsTheRun()
    {
        using var w = new CoreWorld();
        w.Load("Main1Menu");
        var m = w.Manager;

        Assert.Equal(1, w.General.GameMode);
        Assert.Matches(new Regex("^Player[0-9]{4}$"), m.NickName);
        Assert.Equal(0, m.Almazes);
        Assert.True(m.IsAdsOn);
        Assert.Equal(0, m.SelectedHeroIdx);
        Assert.Equal([0, 1, 5, 8, 12, 17], Enumerable.Range(0, 50).Where(i => m.IsWeapBuyed[i] == 1));
        Assert.Equal([0, 1, 17, 5, 12, 8], m.WeaponSlots);
        for (var i = 0; i < 50; i++)
        {
            // Spells at indices 0, 3, 6 and so on start with upgrade 1 and GUI number 2, the rest
            // with zeros. The saved text "1|0|0|1|" further down is the start of the same pattern,
            // so these defaults do reach the profile.
            Assert.Equal(i % 3 == 0 ? 1 : 0, m.SpellsUpgr[i]);
            Assert.Equal(i % 3 == 0 ? 2 : 0, m.SpellsGuiNumber[i]);
        }
        Assert.Equal(1, w.Profile.GetInt("RunCounts"));
        Assert.StartsWith("1|0|0|1|", w.Profile.GetString("SpellsUpgr"));
        // The starting weapons are owned in memory only.
        Assert.False(w.Profile.HasKey("IsWeapBuyed"));
        Assert.True(w.Manager.GameObject.Scene == w.Runtime.Scenes.Persistent);
    }

    /// <summary>
    /// "5|0|3|3|3|3" has 0 in its second slot, so the whole list gives way to the defaults,
    /// including the 5. "2|x|3" falls back as well because of its unreadable entry. A list of eight
    /// is kept at eight, not cut to six. The stored text stays as it was in all four cases, even
    /// when the defaults are used.
    /// </summary>
    [Theory]
    [InlineData("5|0|3|3|3|3", new[] { 0, 1, 17, 5, 12, 8 })]
    [InlineData("2|7|3|4|9|11", new[] { 2, 7, 3, 4, 9, 11 })]
    [InlineData("2|7|3|4|9|11|6|6", new[] { 2, 7, 3, 4, 9, 11, 6, 6 })]
    [InlineData("2|x|3", new[] { 0, 1, 17, 5, 12, 8 })]
    public void StoredWeaponSlotsAreUsedUnlessTheSecondSlotIsEmpty(string stored, int[] expected)
    {
        using var w = new CoreWorld();
        w.Profile.SetString("WeaponSlots", stored);
        w.Load("Main1Menu");
        Assert.Equal(expected, w.Manager.WeaponSlots);
        Assert.Equal(stored, w.Profile.GetString("WeaponSlots"));
    }

    [Fact]
    public void ASecondManagerBroughtByASceneLoadRemovesItselfAndLeavesTheFirstUntouched()
    {
        using var w = new CoreWorld();
        w.Load("Main1Menu");
        var first = w.Manager;
        // A value set only in memory marks the first manager: had the second load replaced or
        // restarted it, 77 would be gone. RunCounts staying at 1 shows that the duplicate did not
        // count a run before it left, and the two repeating calls must still be scheduled on the
        // survivor.
        first.Almazes = 77;

        w.Load("Level1");
        w.Load("Main1Menu");

        Assert.Same(first, w.General.Scr);
        Assert.Single(w.Runtime.Objects.FindObjectsOfType<GeneralScr>());
        Assert.Equal(77, first.Almazes);
        Assert.Equal(1, w.Profile.GetInt("RunCounts"));
        Assert.True(first.IsInvoking(nameof(GeneralScr.SavingAlmazes)));
        Assert.True(first.IsInvoking(nameof(GeneralScr.NetSending)));
    }

    /// <summary>
    /// The first world only writes the profile, the second starts with 10 + 25 = 35 diamonds, and
    /// the third must still find 35 with LostAlmazes at 0. RunCounts ends at 2, not 3, because the
    /// first world loads no scene and so starts no manager.
    /// </summary>
    [Fact]
    public void DiamondsOfAnUnfinishedLevelAreCreditedExactlyOnce()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadwave-core-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new CoreWorld(dataFolder: folder))
            {
                w.Profile.SetInt("Almazes", 10);
                w.Profile.SetInt("LostAlmazes", 25);
                w.Profile.Save();
            }
            using (var w = new CoreWorld(dataFolder: folder))
            {
                w.Load("Main1Menu");
                Assert.Equal(35, w.Manager.Almazes);
            }
            using (var w = new CoreWorld(dataFolder: folder))
            {
                w.Load("Main1Menu");
                Assert.Equal(35, w.Manager.Almazes);
                Assert.Equal(0, w.Profile.GetInt("LostAlmazes"));
                Assert.Equal(2, w.Profile.GetInt("RunCounts"));
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// At 60 ticks a second, 2 and 30 seconds become 120 and 1800. The menu is loaded twice on
    /// purpose: a second conversion would give 7200 and 108000.
    /// </summary>
    [Fact]
    public void SpellReloadTimesBecomeTicksOnceAndTheManagerLivesAcrossLoads()
    {
        using var w = new CoreWorld(configure: m => m.SpellTimeReload = [2, 30]);
        w.Load("Main1Menu");
        w.Load("Level1");
        w.Load("Main1Menu");
        Assert.Equal([120, 1800], w.Manager.SpellTimeReload);
    }

    /// <summary>
    /// No menu is loaded first, so the level load alone has to provide the manager, the hero and
    /// the current level's name.
    /// </summary>
    [Fact]
    public void ALevelOpenedDirectlyGetsItsHero()
    {
        using var w = new CoreWorld();
        w.Load("Level1");
        Assert.True(w.General.HeroObj.Exists());
        Assert.IsType<TestHeroScr>(w.General._HeroScr);
        Assert.Equal("Level1", w.Manager.CurrentLevel);
    }

    [Fact]
    public void ANewRuntimeStartsFromCleanSharedState()
    {
        // Dirties the shared values with settings that differ from the defaults, so that anything
        // carried into the next runtime shows up below.
        using (var w = new CoreWorld())
        {
            w.Load("Level1");
            w.General.Money[0] = 9;
            w.General.IsMultiplayer = true;
            w.General.GameMode = 0;
        }
        using var fresh = new CoreWorld();
        Assert.Null(fresh.General.Scr);
        Assert.Null(fresh.General.HeroObj);
        Assert.Equal(new int[6], fresh.General.Money);
        Assert.False(fresh.General.IsMultiplayer);
        Assert.Equal(1, fresh.General.GameMode);
    }

    /// <summary>
    /// Sounds are addressed by their index in the configured array: 0 click, 1 gem, 2 wave, 3 calm,
    /// 4 fight. PlaySound also takes the index as text.
    /// </summary>
    [Fact]
    public void SoundsOverlapOnlyWhenAskedAndMusicIsNotRestarted()
    {
        SoundClip Clip(string id) => new() { Id = id, Duration = 1f };
        using var w = new CoreWorld(configure: m => m.Sounds = [Clip("click"), Clip("gem"), Clip("wave"), Clip("calm"), Clip("fight")]);
        w.Load("Main1Menu");
        var m = w.Manager;
        var sound = w.Runtime.Sound;

        // No frame is stepped between these calls, so the count depends on the flag alone: two
        // plays without overlap leave one sound, and a third with overlap makes two.
        m.PlaySound(1, false);
        m.PlaySound(1, false);
        Assert.Equal(1, sound.PlayingSoundCount);
        m.PlaySound(1, true);
        Assert.Equal(2, sound.PlayingSoundCount);
        m.PlaySound("0");
        Assert.True(sound.IsSoundPlaying(m.Sounds[0]));
        m.IsSound = false;
        // Overlap is requested here to show that the sound switch wins over it.
        m.PlaySound(2, true);
        Assert.False(sound.IsSoundPlaying(m.Sounds[2]));

        // Every menu frame asks for track 3; it keeps playing and nothing else starts.
        w.Step(5);
        Assert.True(sound.IsMusicPlaying(m.Sounds[3]));
        m.PlayMusic(4, true, 0.7f);
        Assert.True(sound.IsMusicPlaying(m.Sounds[4]));
        Assert.False(sound.IsMusicPlaying(m.Sounds[3]));
    }
}
