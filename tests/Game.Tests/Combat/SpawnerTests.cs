/*
 * Runs the wave spawner on a headless runtime and checks how many zombies live, how long the
 * pauses last and what the counter shows. A test passes a semicolon-separated table to Start,
 * which writes it to disk, loads it as content and builds the spawner with its spawn points.
 * Changes to the spawner's fields come next, then Run advances the clock at 60 steps a second.
 * Zombies are counted by their tag and killed by destroying them, which is how a test brings a
 * wave to its end. The folder belongs to one test case, because xUnit makes a new instance for
 * each, and Dispose removes it.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Tests.Combat;

/// <summary>The wave spawner run on a headless runtime with its table from a content folder of its own.</summary>
public sealed class SpawnerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-spawner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private sealed record Level(Runtime Rt, ZombieRespawnSystemScr Spawner, RecordingCombatGame Game, GameObject Template, ListLoggerProvider Log);

    /// <summary>
    /// The name is used both for the file and for CsvName, so the spawner looks up the table just
    /// written. Both entries of ZombArray share one template and one weight: kinds k0 and k1 look
    /// the same in the scene, and only the table columns tell them apart.
    /// </summary>
    private Level Start(string table, int heroes = 1, int spawnPoints = 4, float weight = 1f, string name = "T")
    {
        Directory.CreateDirectory(Path.Combine(_root, "text"));
        File.WriteAllText(Path.Combine(_root, "text", name + ".txt"), table);
        var db = ContentDatabase.Load(_root, [typeof(Runtime).Assembly, GameAssembly.Assembly]);
        var log = new ListLoggerProvider();
        var rt = new Runtime(new RuntimeOptions { Content = db, ThrowOnComponentError = true, LoggerFactory = log });
        var game = new RecordingCombatGame(rt) { HeroesCount = heroes };
        CombatGame.Register(rt, game);
        var template = rt.CreateTemplate("Walker");
        template.Tag = "Zombies";
        var obj = rt.CreateObject("ZombieRespawnSystem");
        for (var i = 0; i < spawnPoints; i++)
        {
            // Points sit at X 100, 200, 300 and so on, far enough apart that a zombie's X gives
            // back its point: 300 / 100 - 1 = 2.
            var p = rt.CreateObject("Point" + i, obj.Transform);
            p.Transform.Position = new Vector3(100 * (i + 1), 0, 0);
        }
        var s = obj.AddComponent<ZombieRespawnSystemScr>();
        s.CsvName = name;
        s.ZombArray = [new ZombStruct { ZombObj = template, ChanceToSpawn = weight }, new ZombStruct { ZombObj = template, ChanceToSpawn = weight }];
        return new Level(rt, s, game, template, log);
    }

    private static GameObject[] Zombies(Runtime rt) => rt.FindGameObjectsWithTag("Zombies");

    private static void KillAll(Runtime rt)
    {
        foreach (var z in Zombies(rt)) rt.Destroy(z);
    }

    private static void Run(Runtime rt, float seconds)
    {
        // Rounding keeps float error from losing a step: 0.3 s is 18 steps and 0.05 s is 3.
        for (var i = 0; i < (int)MathF.Round(seconds * 60f); i++) rt.Step(1 / 60f);
    }

    /// <summary>
    /// The second column is the living cap per hero, the fourth the number of spawn points, and k0
    /// and k1 say how many of each kind the wave holds. Array2D is indexed by column, then wave, so
    /// k0 of the first wave is [4, 0].
    /// </summary>
    private const string Header = "n;cap;x;points;k0;k1\n";

    [Fact]
    public void ThreeWavesWithPausesOf40And60SecondsThenTheEnd()
    {
        var l = Start(Header + "1;3;0;1;2;0\n2;3;0;1;1;1\n3;3;0;1;1;0\n");
        Run(l.Rt, 0.5f);
        Assert.Equal(3, l.Spawner.W);
        // -1 marks a wave in progress; during a pause the field holds the frames left.
        Assert.Equal(-1f, l.Spawner.TimeToWave);
        Assert.Equal(2, Zombies(l.Rt).Length);
        KillAll(l.Rt);
        Run(l.Rt, 0.3f);
        Assert.Equal(2, l.Spawner.CurrentWave);
        // The pause is 40 s × 60 = 2400 frames. Run has just made 18 steps, so up to 18 frames may
        // already be gone, and the 20 below the limit covers them.
        Assert.InRange(l.Spawner.TimeToWave, 2400f - 20f, 2400f);
        Assert.Empty(Zombies(l.Rt));
        Run(l.Rt, 40f);
        Assert.Equal(2, Zombies(l.Rt).Length);
        KillAll(l.Rt);
        Run(l.Rt, 0.3f);
        Assert.Equal(3, l.Spawner.CurrentWave);
        Assert.InRange(l.Spawner.TimeToWave, 3600f - 20f, 3600f);
        // The extra half second leaves 30 steps after the 3600 frames for the wave to start and
        // its one zombie to appear.
        Run(l.Rt, 60.5f);
        Assert.Single(Zombies(l.Rt));
        Assert.False(l.Spawner.IsWavesEnd);
        KillAll(l.Rt);
        Run(l.Rt, 0.3f);
        Assert.True(l.Spawner.IsWavesEnd);
        // The wave number ends one past the last row of the table.
        Assert.Equal(4, l.Spawner.CurrentWave);
        Assert.Equal([2], l.Game.SoundsPlayed.Distinct());
    }

    [Fact]
    public void EmptyWaveEndsAtOnceAndStartsTheNextPause()
    {
        var l = Start(Header + "1;3;0;1;0;0\n2;3;0;1;1;0\n");
        // No kill is needed to finish a wave of 0 zombies. At most 30 of the 2400 frames can have
        // run by now, which leaves at least 2370.
        Run(l.Rt, 0.5f);
        Assert.Equal(2, l.Spawner.CurrentWave);
        Assert.True(l.Spawner.TimeToWave > 2300f);
    }

    /// <summary>
    /// The table allows 3 per hero: 3, 6, and for ten heroes 30, which is cut to 15. ZombiesCount
    /// stays at 40 because it counts the zombies still to be killed, not those alive.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 6)]
    [InlineData(10, 15)]
    public void LivingZombiesStayUnderTheCap(int heroes, int cap)
    {
        var l = Start(Header + "1;3;0;1;40;0\n", heroes);
        Run(l.Rt, 5f);
        Assert.Equal(cap, Zombies(l.Rt).Length);
        Assert.Equal(40, l.Spawner.ZombiesCount);
    }

    [Fact]
    public void OneZombieAtMostPerTenthOfASecond()
    {
        var l = Start(Header + "1;20;0;1;40;0\n", heroes: 1);
        // 33 steps at one zombie per 6 steps make about 5, with one either way for where the timer
        // starts. The cap of 15 is too high to interfere.
        Run(l.Rt, 0.05f + 0.5f);
        Assert.InRange(Zombies(l.Rt).Length, 4, 6);
    }

    /// <summary>
    /// With one hero the table decides how many points are used. Three heroes use two points even
    /// though the table says one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { 0 })]
    [InlineData(1, 3, new[] { 0, 1, 2 })]
    [InlineData(3, 1, new[] { 0, 1 })]
    public void SpawnPointsInUse(int heroes, int tablePoints, int[] expected)
    {
        var l = Start(Header + $"1;15;0;{tablePoints};60;0\n", heroes);
        var used = new HashSet<int>();
        // Killing the zombies after each round makes room under the cap of 15, so up to 60 spawns
        // are sampled and a point in use has many chances to turn up.
        for (var round = 0; round < 6; round++)
        {
            Run(l.Rt, 2f);
            foreach (var z in Zombies(l.Rt)) used.Add((int)MathF.Round(z.Transform.Position.X / 100f) - 1);
            KillAll(l.Rt);
        }
        Assert.Equal(expected, used.Order());
    }

    [Fact]
    public void SpreadStaysInsideTheHalfWidths()
    {
        var l = Start(Header + "1;15;0;1;15;0\n");
        l.Spawner.RandomXPosition = 3;
        l.Spawner.RandomZPosition = 7;
        Run(l.Rt, 2f);
        Assert.All(Zombies(l.Rt), z =>
        {
            // One point is in use, at X 100 and Z 0, so half-widths of 3 and 7 give 97 to 103 and
            // -7 to 7.
            Assert.InRange(z.Transform.Position.X, 97f, 103f);
            Assert.InRange(z.Transform.Position.Z, -7f, 7f);
        });
    }

    [Fact]
    public void PlayerZombiesDoNotHoldBackTheEndOfAWave()
    {
        var l = Start(Header + "1;3;0;1;1;0\n2;3;0;1;1;0\n");
        var player = l.Rt.CreateObject("PlayerZombie");
        player.Tag = "Zombies";
        player.AddComponent<ZombiesScr>().IsHero = true;
        Run(l.Rt, 0.5f);
        // The count is the player's zombie plus the single one of wave 1. Destroying the latter
        // must end the wave while the player's zombie still carries the tag.
        Assert.Equal(2, Zombies(l.Rt).Length);
        foreach (var z in Zombies(l.Rt))
            if (z != player) l.Rt.Destroy(z);
        Run(l.Rt, 0.3f);
        Assert.Equal(2, l.Spawner.CurrentWave);
        Assert.True(player.Exists());
    }

    [Fact]
    public void ZeroWeightsStillSpawnTheFirstKind()
    {
        var l = Start(Header + "1;5;0;1;2;3\n", weight: 0f);
        Run(l.Rt, 1f);
        // With no weight to go by, the choice falls on kind 0, which has just 2. All 5 appearing
        // shows that the spawner goes on to the 3 of kind 1 once kind 0 is used up.
        Assert.Equal(5, Zombies(l.Rt).Length);
        Assert.Equal(0, l.Spawner.Array2D[4, 0]);
    }

    [Fact]
    public void NewAuthorityContinuesFromTheReceivedCount()
    {
        var l = Start(Header + "1;15;0;1;5;9\n");
        // Three steps load the table but spawn nothing yet, so the count of 5 further down is the
        // 4 replicas plus one.
        Run(l.Rt, 0.05f);
        // Take over mid-wave: the old authority counted 10 still to kill, 4 live here.
        l.Spawner.CancelInvoke();
        for (var i = 0; i < 4; i++)
        {
            var z = l.Rt.CreateObject("Replica" + i);
            z.Tag = "Zombies";
        }
        l.Spawner.TimeToWave = -1f;
        // Clearing both columns makes sure that what they hold afterwards comes from the take-over
        // and not from the table's 5 and 9.
        l.Spawner.Array2D[4, 0] = 0;
        l.Spawner.Array2D[5, 0] = 0;
        l.Spawner.ServerZombiesCount = 10;
        l.Spawner.SpawnZombies();
        // The received count is used once and then cleared.
        Assert.Equal(0, l.Spawner.ServerZombiesCount);
        // One spawned already in this call; 5 are left, taken first from kind 0 (at most its 5).
        Assert.Equal(5, Zombies(l.Rt).Length);
        Assert.Equal(5, l.Spawner.Array2D[4, 0] + l.Spawner.Array2D[5, 0]);
        Run(l.Rt, 2f);
        // 4 replicas and 6 spawned here make the 10 that the old authority still counted.
        Assert.Equal(10, Zombies(l.Rt).Length);
    }

    [Fact]
    public void DownedHeroesStandUpAtHalfHealthDuringThePause()
    {
        var l = Start(Header + "1;3;0;1;0;0\n2;3;0;1;1;0\n");
        var hero = l.Rt.CreateObject("Hero");
        hero.Tag = "Heroes";
        var h = hero.AddComponent<HeroScr>();
        h.MaxHp = 80;
        // Wave 1 is empty, so the pause is already running when the hero goes down. Half of 80 is
        // the 40 expected.
        Run(l.Rt, 0.5f);
        h.Hp = 0;
        Run(l.Rt, 0.2f);
        Assert.False(h.IsDie);
        Assert.Equal(40f, h.Hp);
    }

    [Theory]
    [InlineData("n;cap\n1;x\n", 2)]
    [InlineData("n;cap;x;points;k0\n\n1;3;0;1;1\n2;3;0;1;1;1\n", 4)]
    [InlineData("", 0)]
    [InlineData("n;cap;x;points;k0;k1\n", 1)]
    [InlineData("1;3;0;1;2;0\n", 1)]
    [InlineData("n;cap;x;points\n1;3;0;1\n", 1)]
    public void ATableThatCannotBeReadStartsNoWaveAndNamesItsFileAndLine(string table, int line)
    {
        var l = Start(table);
        l.Rt.Step(1 / 60f);
        Run(l.Rt, 3f);
        Assert.False(l.Spawner.TableLoaded);
        Assert.False(l.Spawner.IsWavesEnd);
        Assert.Empty(Zombies(l.Rt));
        Assert.Equal("", l.Spawner.WaveTitleText);
        Assert.DoesNotContain(2, l.Game.SoundsPlayed);
        // The failure is reported once, not again on each of the 180 steps that follow.
        Assert.Equal(1, l.Rt.ErrorCount);
        var error = Assert.Single(l.Log.Lines, x => x.Level == LogLevel.Error).Text;
        Assert.Contains($"/text/T.txt:{line}:", error);
    }

    [Fact]
    public void CounterShowsSecondsThenZombiesLeft()
    {
        Assert.Equal("40", ZombieRespawnSystemScr.FormatSeconds(2400f));
        // 31 frames are 0.52 s and round up to 1, while 29 are 0.48 s and round to 0, which is
        // shown as no text.
        Assert.Equal("1", ZombieRespawnSystemScr.FormatSeconds(31f));
        Assert.Equal("", ZombieRespawnSystemScr.FormatSeconds(29f));
        var l = Start(Header + "1;3;0;1;4;0\n");
        Run(l.Rt, 1f);
        // The counter says 4 although the cap lets 3 live at once, because it shows what is left
        // to kill.
        Assert.Equal("4 <sprite=11>", l.Spawner.WaveText);
        Assert.Equal("Wave 1", l.Spawner.WaveTitleText);
    }
}
