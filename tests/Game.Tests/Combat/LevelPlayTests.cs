using Deadwave.Game.Combat;
using Xunit.Abstractions;

namespace Deadwave.Game.Tests.Combat;

/// <summary>Level1 played headless from start to end by the cautious pilot with the hero's starting pistol.</summary>
[Collection("GameState")]
public class LevelPlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Level1IsWonOnTheStartingWeapon(int seed)
    {
        var old = UniScrs.Rng;
        UniScrs.Rng = new Random(seed);
        try
        {
            var run = new LevelRun("Level1");
            var frames = run.RunToEnd(30 * 60f);
            var s = run.Spawner!;
            output.WriteLine($"{frames / 60f:0} s simulated; waves {s.W}; killed {run.Rt.Report.GetValueOrDefault("zombiesKilled")}; " +
                $"hero deaths {run.Rt.Report.GetValueOrDefault("heroDeaths")}");
            Assert.True(run.Manager.IsVictory);
            Assert.False(run.Manager.IsDefeat);
            Assert.True(s.IsWavesEnd);
            Assert.Equal(0, run.Rt.ErrorCount);
            // Every zombie of the ten waves was killed.
            Assert.Equal(115, run.Rt.Report["zombiesKilled"]);
        }
        finally { UniScrs.Rng = old; }
    }
}
