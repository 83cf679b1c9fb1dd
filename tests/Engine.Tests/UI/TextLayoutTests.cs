/*
 * Lays text out with made-up glyph widths, so that expected positions can be worked out by
 * counting characters. Most tests go through one helper that builds a layout at size 20 and then
 * read its runs, icons and width. The last two go through the label component instead, where the
 * layout also depends on the label's own properties and box.
 */
using Deadwave.Engine;

namespace Deadwave.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character 10 wide at size 20: widths are easy to count.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        /// <summary>
        /// At size 20 a character is 10 wide; at size 10 it is 5. Scaling with the size is what
        /// lets the best-fit cases shrink text.
        /// </summary>
        public float Advance(int codepoint, float fontSize) => fontSize * 0.5f;
    }

    private static TextLayout Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float height = 100)
    {
        var l = new TextLayout();
        l.Build(text, true, Color.White, 20, align, width, height, wrap, 1f, new Mono());
        return l;
    }

    [Fact]
    public void WrapsAtSpacesAndDropsTheSpaceAtTheBreak()
    {
        // The first two words take 7 x 10 = 70 of the 75 available, and the next word would pass
        // it. The dropped space is not counted, so the width stays 70.
        var l = Lay("aaa bbb ccc", 75);
        Assert.Equal(["aaa bbb", "ccc"], l.Runs.Select(r => r.Text));
        Assert.Equal(2, l.LineCount);
        Assert.Equal(0, l.Runs[1].X);
        Assert.Equal(24, l.Runs[1].Y); // 20 * 1.2
        Assert.Equal(70, l.Width);
    }

    [Fact]
    public void AWordWiderThanTheBoxStaysWhole()
    {
        // The first word is 100 wide in a box of 50. It overflows on its own line rather than
        // being cut, and the next word starts a new line.
        var l = Lay("abcdefghij xy", 50);
        Assert.Equal(["abcdefghij", "xy"], l.Runs.Select(r => r.Text));
    }

    [Fact]
    public void WithoutWrapOnlyBreaksSplitLines()
    {
        var l = Lay("aaa bbb ccc<br>d", 30, wrap: false);
        Assert.Equal(["aaa bbb ccc", "d"], l.Runs.Select(r => r.Text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 38)]
    [InlineData(TextAnchor.LowerRight, 70, 76)]
    public void AlignsEachLineInTheBox(TextAnchor align, float x, float y)
    {
        var l = Lay("abc", 100, align);
        Assert.Equal(x, l.Runs[0].X, 3);
        Assert.Equal(y, l.Runs[0].Y, 3);
    }

    [Fact]
    public void IconsTakeASquareOfTheFontSizeInline()
    {
        var l = Lay("<color=red>12</color><sprite=10> 3<sprite=9>", 500);
        Assert.Equal(2, l.Icons.Count);
        // The icon starts after two characters, at 20. Its top offset of 2 is half of the 24 line
        // height less the 20 icon.
        Assert.Equal(new TextIcon(10, 20, 2, 20), l.Icons[0]);
        // "12" (20) + icon (22) + " 3" (20) = 62
        Assert.Equal(62, l.Icons[1].X, 3);
        Assert.Equal(["12", " 3"], l.Runs.Select(r => r.Text));
        Assert.Equal(Color.Red, l.Runs[0].Color);
    }

    [Fact]
    public void ALabelRebuildsOnlyWhenItsInputsChange()
    {
        var f = new UiFixture();
        var text = f.Box("Label", 0, 0, 200, 50).GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "hello";
        var metrics = new Mono();
        var first = text.Layout(metrics).Runs[0];
        Assert.Equal(first, text.Layout(metrics).Runs[0]);
        text.Content = "hello world";
        Assert.Equal("hello world", text.Layout(metrics).Runs[0].Text);
        text.Alignment = TextAnchor.UpperRight;
        // Eleven characters are 110 wide, so right alignment in the 200 box starts them at 90.
        // Changing the alignment alone must refresh the layout.
        Assert.Equal(200 - 110, text.Layout(metrics).Runs[0].X, 3);
    }

    [Theory]
    [InlineData("aaaa", 20f)]          // 40 wide in a 100 box: kept
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 10f)] // 200 wide: halved to fit
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 8f)] // 400 wide: stops at the smallest size
    public void ABestFitLabelShrinksToItsBoxButNotBelowItsSmallestSize(string content, float expected)
    {
        var rt = new Runtime();
        var obj = rt.CreateObject("Label", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new System.Numerics.Vector2(100, 30);
        var label = obj.AddComponent<Text>();
        label.Content = content;
        label.FontSize = 20;
        label.WordWrap = false;
        label.BestFit = true;
        label.MinFontSize = 8;
        var layout = label.Layout(new Mono());
        Assert.Equal(expected, layout.FontSize, 3);
        // Forty characters at size 8 are 40 x 4 = 160 wide, so the case that stops at the smallest
        // size is allowed to overflow.
        Assert.True(layout.Width <= 100f || expected == 8f);
    }
}
