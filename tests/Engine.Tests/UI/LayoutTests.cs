/*
 * Checks where UI elements end up on screen, with the expected rectangles worked out by hand.
 * UiFixture gives a canvas and Box adds an element to it; a test then changes anchors, pivots,
 * groups or masks and calls Layout, which has to run before the resulting rectangles are read. Y
 * grows upward, so elements stacked from the top get falling Y values. Filled images are tested on
 * Image alone, without a canvas.
 */
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 720, 0f, 0.5f)]     // match width
    [InlineData(640, 720, 1f, 1f)]       // match height
    [InlineData(2560, 720, 0.5f, 1.41421f)] // geometric mean of 2 and 1
    public void CanvasScalesFromTheReferenceResolution(float w, float h, float match, float expected)
    {
        var f = new UiFixture(w, h);
        f.Canvas.ReferenceResolution = new Vector2(1280, 720);
        f.Canvas.MatchWidthOrHeight = match;
        f.Layout();
        Assert.Equal(expected, f.Canvas.ScaleFactor, 3);
        // The canvas size is in reference units: 640 x 720 matched on width scales by 0.5 and so
        // gives 1280 x 1440.
        Assert.Equal(w / expected, f.Canvas.Size.X, 1);
        Assert.Equal(h / expected, f.Canvas.Size.Y, 1);
        // Rect equality is exact, so rounding removes the small error left by dividing and
        // multiplying by the scale.
        var screen = f.Root.ScreenRect;
        Assert.Equal(new Rect(0, 0, w, h), screen with { X = MathF.Round(screen.X), Y = MathF.Round(screen.Y), Width = MathF.Round(screen.Width), Height = MathF.Round(screen.Height) });
    }

    /// <summary>
    /// In the second row the anchor is the canvas's top-left corner (0, 600), the offset moves it
    /// to (10, 580), and with the pivot at the element's own top-left the box spans 530 to 580.
    /// With stretched anchors sizeDelta is added to the anchored span, so -20 gives a width of 780.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in canvas pixels (canvas 800 x 600)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(350, 275, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new Rect(10, 530, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(40, 40), new Rect(755, 5, 40, 40) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 780, 560) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(0, 30), new Rect(0, 10, 800, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizePlaceTheRectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var f = new UiFixture();
        var rt = f.Box("E", 0, 0, 0, 0);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        f.Layout();
        AssertRect(expected, rt.ScreenRect);
    }

    [Fact]
    public void NestedElementsAndScaleCompose()
    {
        var f = new UiFixture();
        var outer = f.Box("Outer", 100, 100, 200, 200);
        var inner = f.Box("Inner", 0, 0, 0, 0, outer);
        inner.AnchorMin = new Vector2(0.5f, 0.5f);
        inner.AnchorMax = Vector2.One;
        inner.SizeDelta = Vector2.Zero;
        outer.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        f.Layout();
        // Outer shrinks about its pivot (lower-left): 100 x 100 at (100, 100); inner is its upper-right quarter.
        AssertRect(new Rect(150, 150, 50, 50), inner.ScreenRect);
        Assert.Equal(0.5f, inner.ScreenScale, 4);
    }

    [Fact]
    public void MovingByWorldPositionBecomesTheAnchoredPosition()
    {
        var f = new UiFixture();
        var rt = f.Box("Header", 0, 0, 20, 20);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        f.Layout();
        // As a screen-following helper does: world position = canvas pixels.
        rt.Position = new Vector3(600, 100, 0);
        f.Layout();
        // The anchor is the canvas centre (400, 300), so this is 600 - 400 and 100 - 300.
        Assert.Equal(new Vector2(200, -200), rt.AnchoredPosition);
        // A further layout must not apply the move a second time.
        f.Layout();
        AssertRect(new Rect(590, 90, 20, 20), rt.ScreenRect);
    }

    [Fact]
    public void SpawnedAtAPositionBeforeTheFirstLayoutStaysThere()
    {
        var f = new UiFixture();
        f.Layout();
        var template = f.Runtime.CreateTemplate("Icon", typeof(RectTransform));
        ((RectTransform)template.Transform).SizeDelta = new Vector2(10, 10);
        // The world position has to survive until the copy's first layout; a size of 10 about a
        // centred pivot then starts at (695, 495).
        var copy = f.Runtime.Instantiate(template, new Vector3(700, 500, 0), Quaternion.Identity, f.Root);
        f.Layout();
        AssertRect(new Rect(695, 495, 10, 10), ((RectTransform)copy.Transform).ScreenRect);
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopAndFitsItsContent()
    {
        var f = new UiFixture();
        var list = f.Box("List", 0, 0, 300, 10);
        // With the pivot at the top, the height that FitContent sets grows downward and the top
        // edge stays at 500.
        list.Pivot = new Vector2(0, 1);
        list.AnchoredPosition = new Vector2(50, 500);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Vector4(10, 5, 10, 5);
        group.Spacing = 4;
        group.FitContent = true;
        var a = f.Box("A", 0, 0, 50, 40, list);
        var hidden = f.Box("Hidden", 0, 0, 50, 99, list);
        hidden.GameObject.SetActive(false);
        var b = f.Box("B", 0, 0, 50, 20, list);
        f.Layout();
        // The top is 500 less 5 of padding, so A starts at 495 - 40 = 455 and B at 455 - 4 - 20 =
        // 431. The hidden box takes neither height nor spacing, and the width is 300 less 20.
        AssertRect(new Rect(60, 455, 280, 40), a.ScreenRect);
        AssertRect(new Rect(60, 431, 280, 20), b.ScreenRect);
        Assert.Equal(5 + 40 + 4 + 20 + 5, list.Size.Y, 3);
    }

    [Fact]
    public void HorizontalAndGridGroupsPlaceInReadingOrder()
    {
        var f = new UiFixture();
        var row = f.Box("Row", 0, 0, 400, 50);
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var r1 = f.Box("R1", 0, 0, 30, 0, row);
        var r2 = f.Box("R2", 0, 0, 60, 0, row);

        var grid = f.Box("Grid", 0, 200, 250, 300);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 3).Select(i => f.Box($"C{i}", 0, 0, 1, 1, grid)).ToArray();
        f.Layout();

        // Both children were made with height 0, so the 50 comes from the row.
        AssertRect(new Rect(0, 0, 30, 50), r1.ScreenRect);
        AssertRect(new Rect(40, 0, 60, 50), r2.ScreenRect);
        // Two cells need 210 of the 250; three would need 320.
        Assert.Equal(2, g.ColumnsFor(250));
        AssertRect(new Rect(0, 450, 100, 50), cells[0].ScreenRect);
        AssertRect(new Rect(110, 450, 100, 50), cells[1].ScreenRect);
        // The third cell wraps: the grid's top is 500, so it lies at 500 - 50 - 5 - 50 = 395.
        AssertRect(new Rect(0, 395, 100, 50), cells[2].ScreenRect);
    }

    /// <summary>
    /// Origin 1 fills from the far side, so a quarter of 200 starts at 150. A Simple image ignores
    /// the amount.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, 0.3f, 0, 0, 200, 100)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 0.25f, 0, 0, 50, 100)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1, 0.25f, 150, 0, 50, 100)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0, 0.5f, 0, 0, 200, 50)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0, 7f, 0, 0, 200, 100)] // clamped to 1
    public void FilledImageDrawsItsShare(ImageType type, FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = new Image { Type = type, FillMethod = method, FillOrigin = origin, FillAmount = amount };
        var (area, _, _, _, _) = image.DrawnPart(new Rect(0, 0, 200, 100));
        AssertRect(new Rect(x, y, w, h), area);
    }

    [Fact]
    public void MaskPaddingShrinksTheClipInCanvasPixels()
    {
        var f = new UiFixture();
        var bar = f.Box("Fill", 100, 100, 200, 20);
        bar.LocalScale = new Vector3(2, 1, 1); // a bar scaled on X, as bars in headers are
        var mask = bar.GameObject.AddComponent<RectMask>();
        // The padding is scaled with the bar: 200 - 150 leaves 50, and the scale of 2 makes that
        // 100 on screen.
        mask.Padding = new Vector4(0, 0, 150, 0); // 25 % left
        f.Layout();
        AssertRect(new Rect(100, 100, 100, 20), mask.ScreenClip);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
