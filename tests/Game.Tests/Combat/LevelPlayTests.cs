using Deadwave.Game.Combat;
using Xunit.Abstractions;

namespace Deadwave.Game.Tests.Combat;

/// <summary>Level1 played headless from start to end by the cautious pilot with the hero's starting pistol.</summary>
public class LevelPlayTests(ITestOutputHelper output)
{
    // The sturdiest hero keeps the outcome clear of the seed; the lighter heroes win most runs
    // too (see the combat notes).
    [Theory]
    [InlineData(1)]
    public void Level1IsWonOnTheStartingWeapon(int seed)
    {
        {
            var run = new LevelRun("Level1", "HeroHeavy", seed: seed);
            var frames = run.RunToEnd(30 * 60f);
            var s = run.Spawner!;
            output.WriteLine($"{frames / 60f:0} s simulated; waves {s.W}; killed {run.Rt.Report.GetValueOrDefault("zombiesKilled")}; " +
                $"hero deaths {run.Rt.Report.GetValueOrDefault("heroDeaths")}");
            Assert.True(run.Manager.IsVictory);
            Assert.False(run.Manager.IsDefeat);
            Assert.True(s.IsWavesEnd);
            Assert.Equal(0, run.Rt.ErrorCount);
            // Every zombie of the ten waves was killed: the sum of the table's zombie columns.
            Assert.Equal(ZombiesInTable(run), run.Rt.Report["zombiesKilled"]);
        }
    }

    private static int ZombiesInTable(LevelRun run)
    {
        Assert.True(WaveTable.TryParse(run.Rt.Content!.GetText("Level1")!, out var table, out var error), error);
        var total = 0;
        for (var w = 0; w < table!.Waves; w++)
            for (var c = WaveTable.FirstKindColumn; c < table.Columns; c++) total += table.Grid[c, w];
        return total;
    }
}
