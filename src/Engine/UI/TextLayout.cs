using System.Text;

namespace Deadwave.Engine;

/// <summary>
/// Rich text broken into lines that fit a box: word wrap at spaces (a word longer than the box
/// stays whole and overflows), icons as squares of the font size, each line aligned on its own.
/// </summary>
public sealed class TextLayout
{
    public readonly List<TextRun> Runs = new();
    public readonly List<TextIcon> Icons = new();
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>Width of the widest line and height of all lines, in the element's units.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Icon width as a share of the font size, with a little air after it.</summary>
    public const float IconAdvance = 1.1f;

    public const float LineHeightFactor = 1.2f;

    private readonly List<RichPiece> _pieces = new();
    private readonly List<Item> _line = new();
    private readonly StringBuilder _sb = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<Item> _items = new();

    /// <summary>A word, a run of spaces, an icon or a break; words point into their piece's text instead of copying it.</summary>
    private readonly record struct Item(string? Text, int Start, int Length, int Sprite, Color Color, float Width, bool Space, bool Break);

    public void Build(string? text, bool rich, Color colour, float fontSize, TextAnchor alignment, float boxWidth, float boxHeight,
        bool wrap, float lineSpacing, IGlyphMetrics metrics)
    {
        Runs.Clear();
        Icons.Clear();
        _items.Clear();
        _lines.Clear();
        _pieces.Clear();
        FontSize = fontSize;
        LineHeight = fontSize * LineHeightFactor * lineSpacing;
        if (rich) RichText.Parse(text, colour, _pieces);
        else if (!string.IsNullOrEmpty(text)) SplitPlain(text, colour);

        Tokenise(metrics, fontSize);
        BreakLines(wrap ? boxWidth : float.PositiveInfinity);
        Place(alignment, boxWidth, boxHeight, fontSize);
    }

    private void SplitPlain(string text, Color colour)
    {
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (i > start) _pieces.Add(new RichPiece(RichPieceKind.Text, text[start..i].Replace("\r", ""), colour));
            if (i < text.Length) _pieces.Add(new RichPiece(RichPieceKind.LineBreak, "", colour));
            start = i + 1;
        }
    }

    /// <summary>Pieces into words, spaces, icons and breaks, each with its width.</summary>
    private void Tokenise(IGlyphMetrics metrics, float size)
    {
        foreach (var p in _pieces)
        {
            switch (p.Kind)
            {
                case RichPieceKind.LineBreak:
                    _items.Add(new Item(null, 0, 0, -1, p.Color, 0, false, true));
                    break;
                case RichPieceKind.Sprite:
                    _items.Add(new Item(null, 0, 0, p.Sprite, p.Color, size * IconAdvance, false, false));
                    break;
                default:
                    var s = p.Text;
                    var i = 0;
                    while (i < s.Length)
                    {
                        var space = s[i] == ' ';
                        var j = i;
                        while (j < s.Length && (s[j] == ' ') == space) j++;
                        _items.Add(new Item(s, i, j - i, -1, p.Color, Measure(s.AsSpan(i, j - i), metrics, size), space, false));
                        i = j;
                    }
                    break;
            }
        }
    }

    public static float Measure(ReadOnlySpan<char> text, IGlyphMetrics metrics, float size)
    {
        var w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += metrics.Advance(rune.Value, size);
        return w;
    }

    private void BreakLines(float maxWidth)
    {
        var start = 0;
        var x = 0f;
        var inkEnd = 0f;
        var wrapped = false;
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Break)
            {
                _lines.Add((start, i, inkEnd));
                start = i + 1;
                x = inkEnd = 0;
                wrapped = false;
                continue;
            }
            if (!it.Space && x > 0 && x + it.Width > maxWidth + 0.01f)
            {
                _lines.Add((start, i, inkEnd));
                start = i;
                x = inkEnd = 0;
                wrapped = true;
            }
            if (it.Space && wrapped && start == i)
            {
                // Spaces that a wrap moved to the start of a line are dropped.
                start = i + 1;
                continue;
            }
            x += it.Width;
            if (!it.Space) inkEnd = x;
        }
        _lines.Add((start, _items.Count, inkEnd));
    }

    private void Place(TextAnchor alignment, float boxWidth, float boxHeight, float size)
    {
        LineCount = _lines.Count;
        Height = LineCount * LineHeight;
        Width = 0;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => 0f, 1 => (boxHeight - Height) * 0.5f, _ => boxHeight - Height };
        for (var l = 0; l < _lines.Count; l++)
        {
            var (start, end, width) = _lines[l];
            Width = MathF.Max(Width, width);
            var x = column switch { 0 => 0f, 1 => (boxWidth - width) * 0.5f, _ => boxWidth - width };
            var y = top + l * LineHeight;
            // The icon is centred on the line box, the text's glyph box already is.
            var iconY = y + (LineHeight - size) * 0.5f;
            _sb.Clear();
            var runX = x;
            var runColour = default(Color);
            for (var i = start; i < end; i++)
            {
                var it = _items[i];
                if (it.Text is not null)
                {
                    if (_sb.Length > 0 && it.Color != runColour) FlushRun(runX, y, runColour, ref x);
                    if (_sb.Length == 0) { runX = x; runColour = it.Color; }
                    _sb.Append(it.Text, it.Start, it.Length);
                    x += it.Width;
                }
                else
                {
                    if (_sb.Length > 0) FlushRun(runX, y, runColour, ref x);
                    Icons.Add(new TextIcon(it.Sprite, x, iconY, size));
                    x += it.Width;
                }
            }
            if (_sb.Length > 0) FlushRun(runX, y, runColour, ref x);
        }
    }

    private void FlushRun(float runX, float y, Color colour, ref float x)
    {
        var s = _sb.ToString().TrimEnd(' ');
        if (s.Length > 0) Runs.Add(new TextRun(s, runX, y, colour));
        _sb.Clear();
    }
}
