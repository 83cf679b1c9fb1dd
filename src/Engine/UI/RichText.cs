using System.Globalization;
using System.Text;

namespace Deadwave.Engine;

/// <summary>
/// The markup the game writes into labels: &lt;color=name&gt;, &lt;color=#RRGGBB&gt; (or
/// #RRGGBBAA), &lt;/color&gt; (back to the colour before), &lt;sprite=N&gt; (icon N of the
/// <see cref="IconSheet"/>) and &lt;br&gt;; a newline breaks the line too. Anything else between
/// angle brackets, or a tag with a bad value, is shown as written. Text that another player typed
/// goes through <see cref="Escape"/> first, so it can never colour, break or inject icons.
/// </summary>
public static class RichText
{
    /// <summary>Zero-width space: after a '&lt;' it marks the bracket as literal text.</summary>
    private const char Literal = '\u200B';

    /// <summary>Longest tag looked at; a longer bracketed stretch is plain text.</summary>
    private const int MaxTagLength = 32;

    /// <summary>Makes <paramref name="text"/> show exactly as written, whatever brackets it holds.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<')) return text ?? "";
        return text.Replace("<", "<" + Literal);
    }

    public static List<RichPiece> Parse(string? text, Color baseColor)
    {
        var pieces = new List<RichPiece>();
        Parse(text, baseColor, pieces);
        return pieces;
    }

    [ThreadStatic] private static StringBuilder? _run;
    [ThreadStatic] private static List<Color>? _colours;

    /// <summary>Appends the pieces of <paramref name="text"/> to <paramref name="pieces"/>; adjacent text of one colour is one piece.</summary>
    public static void Parse(string? text, Color baseColor, List<RichPiece> pieces)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Labels are re-parsed whenever a counter changes; the scratch buffers are kept per thread.
        var run = _run ??= new StringBuilder();
        var colours = _colours ??= new List<Color>();
        run.Clear();
        colours.Clear();
        var colour = baseColor;

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush(run, pieces, colour);
                pieces.Add(new RichPiece(RichPieceKind.LineBreak, "", colour));
                i++;
                continue;
            }
            if (ch == '\r') { i++; continue; }
            if (ch != '<') { run.Append(ch); i++; continue; }
            if (i + 1 < text.Length && text[i + 1] == Literal)
            {
                run.Append('<');
                i += 2;
                continue;
            }
            var close = text.IndexOf('>', i + 1);
            if (close < 0 || close - i - 1 > MaxTagLength || !TryTag(text.AsSpan(i + 1, close - i - 1), out var tag, out var value))
            {
                run.Append('<');
                i++;
                continue;
            }
            Flush(run, pieces, colour);
            switch (tag)
            {
                case Tag.Colour:
                    colours.Add(colour);
                    colour = value.Colour;
                    break;
                case Tag.EndColour:
                    if (colours.Count > 0)
                    {
                        colour = colours[^1];
                        colours.RemoveAt(colours.Count - 1);
                    }
                    else
                    {
                        colour = baseColor;
                    }
                    break;
                case Tag.Sprite:
                    pieces.Add(new RichPiece(RichPieceKind.Sprite, "", colour, value.Sprite));
                    break;
                case Tag.Break:
                    pieces.Add(new RichPiece(RichPieceKind.LineBreak, "", colour));
                    break;
            }
            i = close + 1;
        }
        Flush(run, pieces, colour);
    }

    private static void Flush(StringBuilder run, List<RichPiece> pieces, Color colour)
    {
        if (run.Length == 0) return;
        pieces.Add(new RichPiece(RichPieceKind.Text, run.ToString(), colour));
        run.Clear();
    }

    /// <summary>The text without markup, as a reader sees it (icons left out).</summary>
    public static string Plain(string? text)
    {
        var sb = new StringBuilder();
        foreach (var p in Parse(text, Color.White))
        {
            if (p.Kind == RichPieceKind.Text) sb.Append(p.Text);
            else if (p.Kind == RichPieceKind.LineBreak) sb.Append('\n');
        }
        return sb.ToString();
    }

    private enum Tag { Colour, EndColour, Sprite, Break }

    private readonly record struct TagValue(Color Colour, int Sprite);

    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag, out TagValue value)
    {
        tag = default;
        value = default;
        if (body.Equals("br", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Break; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.EndColour; return true; }
        var eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq];
        var arg = Unquote(body[(eq + 1)..]);
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (arg.IsEmpty || !Color.TryParse(arg.ToString(), out var c)) return false;
            tag = Tag.Colour;
            value = new TagValue(c, -1);
            return true;
        }
        if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
            tag = Tag.Sprite;
            value = new TagValue(default, n);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
