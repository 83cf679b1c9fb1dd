namespace Deadwave.Engine;

/// <summary>
/// A label. <see cref="Content"/> is rich text unless <see cref="RichText"/> is off; the layout
/// is rebuilt only when the content, size or box changes, so a steady label costs nothing per frame.
/// </summary>
public sealed class Text : Graphic
{
    public string Content = "";
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool RichText = true;
    public bool WordWrap = true;
    public float LineSpacing = 1f;

    /// <summary>A single-line label whose text is wider than its box is drawn smaller, down to
    /// <see cref="MinFontSize"/>, instead of running over its neighbours (translations differ in length).</summary>
    public bool BestFit;
    public float MinFontSize = 10f;

    public Text() => RaycastTarget = false;

    // Rebuilt from nothing by every build, so a reused copy keeps it.
    [KeptOnReuse] private readonly TextLayout _layout = new();
    private string? _builtContent;
    private bool _builtFit;
    private (float Size, TextAnchor Align, bool Rich, bool Wrap, float Spacing, float W, float H, Color Colour, IGlyphMetrics? Metrics) _builtKey;

    /// <summary>The laid-out lines for the current rectangle, rebuilt when anything they depend on changed.</summary>
    public TextLayout Layout(IGlyphMetrics metrics)
    {
        var size = Rect?.Size ?? default;
        var key = (FontSize, Alignment, RichText, WordWrap, LineSpacing, size.X, size.Y, Color, (IGlyphMetrics?)metrics);
        if (!ReferenceEquals(_builtContent, Content) || key != _builtKey || _builtFit != BestFit)
        {
            _layout.Build(Content, RichText, Color, FontSize, Alignment, size.X, size.Y, WordWrap, LineSpacing, metrics);
            if (BestFit && !WordWrap && size.X > 0f && _layout.Width > size.X)
            {
                // Widths scale with the size, so one rebuild at the ratio fits.
                var fitted = MathF.Max(MinFontSize, FontSize * size.X / _layout.Width);
                _layout.Build(Content, RichText, Color, fitted, Alignment, size.X, size.Y, WordWrap, LineSpacing, metrics);
            }
            _builtContent = Content;
            _builtKey = key;
            _builtFit = BestFit;
        }
        return _layout;
    }

    /// <summary>Width and height the text needs at the current box width.</summary>
    public (float Width, float Height) Preferred(IGlyphMetrics metrics)
    {
        var l = Layout(metrics);
        return (l.Width, l.Height);
    }
}
