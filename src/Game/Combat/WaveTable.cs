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
    /// header, makes the whole table invalid: a half-read table would silently change a level's waves. So does
    /// a table without waves or without a zombie-kind column, which would end the level at once or spawn nothing.
    /// The error names the line of the file (1-based, empty lines counted).</summary>
    public static bool TryParse(string text, out WaveTable? table, out string error)
    {
        var ok = TryParse(text, out table, out var line, out var reason);
        error = ok || line == 0 ? reason : $"line {line}: {reason}";
        return ok;
    }

    /// <summary>As <see cref="TryParse(string, out WaveTable?, out string)"/>, with the bad line apart from the
    /// reason (0 when the fault is not on one line).</summary>
    public static bool TryParse(string text, out WaveTable? table, out int line, out string reason)
    {
        table = null;
        line = 0;
        var lines = new List<(int Number, string[] Cells)>();
        var raw = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
        for (var i = 0; i < raw.Length; i++)
        {
            if (!string.IsNullOrWhiteSpace(raw[i])) lines.Add((i + 1, Cells(raw[i])));
        }
        if (lines.Count == 0)
        {
            reason = "the wave table is empty";
            return false;
        }
        var (headerLine, header) = lines[0];
        var columns = header.Length;
        if (columns == 0)
        {
            line = headerLine;
            reason = "the header line has no cells";
            return false;
        }
        var grid = new int[columns, lines.Count - 1];
        for (var w = 1; w < lines.Count; w++)
        {
            var (number, cells) = lines[w];
            line = number;
            if (cells.Length > columns)
            {
                reason = $"{cells.Length} cells, more than the {columns} of the header";
                return false;
            }
            for (var c = 0; c < cells.Length; c++)
            {
                if (!int.TryParse(cells[c], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                {
                    reason = $"cell {c + 1}: \"{cells[c]}\" is not an integer";
                    return false;
                }
                grid[c, w - 1] = v;
            }
        }
        line = headerLine;
        if (columns <= FirstKindColumn)
        {
            reason = $"the header has {columns} cells; the cap, the spawn points and at least one zombie kind need {FirstKindColumn + 1}";
            return false;
        }
        if (lines.Count == 1)
        {
            reason = "the header is followed by no wave";
            return false;
        }
        line = 0;
        table = new WaveTable(grid);
        reason = "";
        return true;
    }

    private static string[] Cells(string line) =>
        line.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
