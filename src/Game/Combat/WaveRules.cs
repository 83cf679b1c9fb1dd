namespace Deadwave.Game.Combat;

/// <summary>The wave spawner's numbers: pause lengths, the living cap, spawn points and the take-over.</summary>
public static class WaveRules
{
    public const int MaxAlive = 15;

    /// <summary>Frames of the pause before wave <paramref name="newWave"/>: 20 s per wave number, at most 90 s.</summary>
    public static float PauseFrames(int newWave) => Math.Min(newWave * 20, 90) * 60f;

    /// <summary>At most this many zombies alive at once.</summary>
    public static int AliveCap(int capPerHero, int heroesCount) => Math.Min(MaxAlive, capPerHero * heroesCount);

    /// <summary>Spawn points in use: the first two in a match of several heroes, else the table's count.</summary>
    public static int SpawnPointCount(int heroesCount, int tableCount, int children) =>
        Math.Min(children, heroesCount > 1 ? 2 : tableCount);

    /// <summary>A new authority continues the wave from the count the old one last sent: what is not alive
    /// any more is taken from the kind columns in order, each at most its count as loaded.</summary>
    public static void TakeOver(int[,] remaining, int[,] loaded, int waveIndex, int serverZombiesCount, int living)
    {
        var n = Math.Max(0, serverZombiesCount - living);
        for (var c = WaveTable.FirstKindColumn; c < remaining.GetLength(0); c++)
        {
            var take = Math.Min(loaded[c, waveIndex], n);
            if (take < 0) take = 0;
            remaining[c, waveIndex] = take;
            n -= take;
        }
    }
}
