using System.Globalization;

namespace Deadwave.Game.Combat;

/// <summary>A level's wave table: columns (cap per hero, spawn points, one count per zombie kind) by waves.</summary>
public sealed class WaveTable
{
    public const int CapColumn = 1;
    public const int SpawnPointsColumn = 3;
    public const int FirstKindColumn = 4;

    private WaveTable(int[,] grid) => Grid = grid;

    /// <summary>Counts as [column, wave − 1].</summary>
    public int[,] Grid { get; }

    public int Columns => Grid.GetLength(0);

    public int Waves => Grid.GetLength(1);

    /// <summary>Reads the ";"-separated table; lines end with either line break, empty lines and empty cells
    /// are dropped. The first line only fixes the column count. A bad cell, or a line with more cells than the
    /// header, makes the whole table invalid: a half-read table would silently change a level's waves.</summary>
    public static bool TryParse(string text, out WaveTable? table, out string error)
    {
        table = null;
        var lines = text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0)
        {
            error = "the wave table is empty";
            return false;
        }
        var columns = Cells(lines[0]).Length;
        if (columns == 0)
        {
            error = "the header line has no cells";
            return false;
        }
        var grid = new int[columns, lines.Length - 1];
        for (var w = 1; w < lines.Length; w++)
        {
            var cells = Cells(lines[w]);
            if (cells.Length > columns)
            {
                error = $"line {w + 1} has {cells.Length} cells, more than the {columns} of the header";
                return false;
            }
            for (var c = 0; c < cells.Length; c++)
            {
                if (!int.TryParse(cells[c], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                {
                    error = $"line {w + 1}, cell {c + 1}: \"{cells[c]}\" is not an integer";
                    return false;
                }
                grid[c, w - 1] = v;
            }
        }
        table = new WaveTable(grid);
        error = "";
        return true;
    }

    private static string[] Cells(string line) =>
        line.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
