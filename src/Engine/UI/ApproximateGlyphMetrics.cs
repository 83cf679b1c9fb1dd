namespace Deadwave.Engine;

/// <summary>Fixed advances for a headless runtime: narrow space, common narrow letters, everything else 0.55 em.</summary>
public sealed class ApproximateGlyphMetrics : IGlyphMetrics
{
    public static readonly ApproximateGlyphMetrics Instance = new();

    public float Advance(int codepoint, float fontSize) => codepoint switch
    {
        ' ' => 0.3f * fontSize,
        'i' or 'l' or 'j' or '.' or ',' or '!' or '|' or '\'' or ':' => 0.3f * fontSize,
        '\u200B' => 0f,
        _ => 0.55f * fontSize,
    };
}
