/*
 * Turns parsed markup into one compact string and compares it whole, so the order, splitting,
 * colour and icon number of the pieces are checked together. White is the base colour throughout,
 * which makes white in an expected value mean that no colour tag applied. The cases cover accepted
 * markup, tags that stay literal, escaping of typed names and reduction to plain text.
 */
using Deadwave.Engine;

namespace Deadwave.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Pieces written compactly: text as 'text'@colour, icons as [N], line breaks as |.</summary>
    private static string Show(string input)
    {
        var parts = RichText.Parse(input, Color.White).Select(p => p.Kind switch
        {
            RichPieceKind.Text => $"'{p.Text}'@{p.Color.ToHex()}",
            RichPieceKind.Sprite => $"[{p.Sprite}]",
            _ => "|",
        });
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Colours nest: closing the inner red returns to orange for c, and closing orange returns to
    /// white for d. A close with nothing open vanishes, and an unclosed colour lasts to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "'plain'@#FFFFFF")]
    [InlineData("<color=red>A</color>B", "'A'@#FF0000 'B'@#FFFFFF")]
    [InlineData("<color=#3972F6>Wave 3 - </color>+10<sprite=5>", "'Wave 3 - '@#3972F6 '+10'@#FFFFFF [5]")]
    [InlineData("<color=#FF000080>half</color>", "'half'@#FF000080")]
    [InlineData("<color=\"green\">q</color>", "'q'@#00FF00")]
    [InlineData("<COLOR=Red>x</Color>", "'x'@#FF0000")]
    [InlineData("<color=orange>a<color=red>b</color>c</color>d", "'a'@#FFA600 'b'@#FF0000 'c'@#FFA600 'd'@#FFFFFF")]
    [InlineData("</color>extra close", "'extra close'@#FFFFFF")]
    [InlineData("<color=red>unclosed", "'unclosed'@#FF0000")]
    [InlineData("a<br>b\nc", "'a'@#FFFFFF | 'b'@#FFFFFF | 'c'@#FFFFFF")]
    [InlineData("<sprite=0><sprite=12>", "[0] [12]")]
    [InlineData("<br><br>", "| |")]
    [InlineData("", "")]
    public void ParsesTheGamesMarkup(string input, string expected) => Assert.Equal(expected, Show(input));

    /// <summary>
    /// The expected value is built from the input, so a rejected tag must come back as one unsplit
    /// white piece, not merely with the right characters.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b>")]
    [InlineData("<color=nosuchcolour>x")]
    [InlineData("<color=#12345>x")]
    [InlineData("<color=>x")]
    [InlineData("<sprite=-1>")]
    [InlineData("<sprite=x>")]
    [InlineData("<sprite=>")]
    [InlineData("a < b > c")]
    [InlineData("<color=red")]
    [InlineData("<<br")]
    [InlineData("<>")]
    public void MalformedOrUnknownTagsShowAsWritten(string input) =>
        Assert.Equal($"'{input}'@#FFFFFF", Show(input));

    /// <summary>
    /// The rejected tag changes no colour and ends its own piece where the good tag begins.
    /// </summary>
    [Fact]
    public void AMalformedTagDoesNotHideAGoodOneAfterIt() =>
        Assert.Equal("'<color=bad>'@#FFFFFF 'ok'@#FF0000", Show("<color=bad><color=red>ok"));

    [Theory]
    [InlineData("<color=red>Boss</color>")]
    [InlineData("<sprite=5><sprite=5><sprite=5>")]
    [InlineData("a<br>b")]
    [InlineData("<<color=red>>")]
    [InlineData("plain name")]
    [InlineData("Игрок <3")]
    public void EscapedTextShowsExactlyAsTyped(string typed)
    {
        var escaped = RichText.Escape(typed);
        Assert.Equal($"'{typed}'@#FFFFFF", Show(escaped));
        // Inside the game's own markup the name stays literal and the markup around it still works.
        Assert.Equal($"'{typed}'@#FFEB04 ' joined'@#FFFFFF", Show($"<color=yellow>{escaped}</color> joined"));
    }

    /// <summary>
    /// The icon leaves no space behind, while the line break becomes a newline character.
    /// </summary>
    [Fact]
    public void PlainTextDropsMarkup() =>
        Assert.Equal("Gold 10\nnext", RichText.Plain("<color=red>Gold</color> 10<sprite=0><br>next"));
}
