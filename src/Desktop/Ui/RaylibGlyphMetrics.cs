using Deadwave.Engine;
using Raylib_cs;

namespace Deadwave.Desktop.Ui;

/// <summary>Advances read from the loaded font, scaled as Raylib's text drawing scales them, so wrapping matches what is drawn.</summary>
internal sealed class RaylibGlyphMetrics(Font font) : IGlyphMetrics
{
    private readonly Dictionary<int, float> _advance = new();

    public float Advance(int codepoint, float fontSize)
    {
        if (codepoint == '\u200B') return 0f;
        if (!_advance.TryGetValue(codepoint, out var a))
        {
            var glyph = Raylib.GetGlyphInfo(font, codepoint);
            a = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
            _advance[codepoint] = a;
        }
        return a * fontSize / font.BaseSize;
    }
}
