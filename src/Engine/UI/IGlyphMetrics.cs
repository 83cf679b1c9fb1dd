namespace Deadwave.Engine;

/// <summary>How wide characters are at a size, so text wraps and aligns as the host's font draws it.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of one character at <paramref name="fontSize"/> (the line height in units).</summary>
    float Advance(int codepoint, float fontSize);
}
