/*
 * Takes the column count from the element's own width, pins child i at column i % cols and row i /
 * cols, then with FitContent resizes the height alone.
 */
using System.Numerics;

namespace Deadwave.Engine;

/// <summary>Children in equal cells, left to right then down; <see cref="Columns"/> 0 fits as many as the width holds.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public int Columns;

    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        var inner = width - Padding.X - Padding.Z;
        // n columns need only n - 1 gaps, hence the added Spacing.X: inner 320, cell 100 and
        // spacing 10 give 330 / 110 = 3.
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var size = self.Size;
        var cols = ColumnsFor(size.X);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            var x = Padding.X + col * (CellSize.X + Spacing.X);
            var y = -Padding.W - row * (CellSize.Y + Spacing.Y);
            Pin(children[i], new Vector2(x, y), CellSize);
        }
        if (FitContent)
        {
            // Rounds up, so 7 children in 3 columns take 3 rows; with no children, only the
            // padding is left.
            var rows = (children.Count + cols - 1) / cols;
            var h = Padding.W + Padding.Y + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            self.SetSize(new Vector2(size.X, h));
        }
    }
}
