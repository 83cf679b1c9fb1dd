using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// Root of an interface tree drawn over the 3D view. Its rectangle is the window measured in
/// reference units: the scale factor blends the width and height ratios (by
/// <see cref="MatchWidthOrHeight"/>, logarithmically, so 0.5 favours neither), which keeps a
/// layout made for <see cref="ReferenceResolution"/> whole on any window shape.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>0 scales by width, 1 by height.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Canvases draw in ascending order and take the pointer in descending order.</summary>
    public int SortOrder;

    /// <summary>Window pixels per reference unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform? Rect => Transform as RectTransform;

    /// <summary>Size of the canvas in its own units.</summary>
    public Vector2 Size => Rect?.Size ?? ReferenceResolution;

    public override void OnEnable() => Runtime.Ui.Register(this);

    public override void OnDisable() => Runtime.Ui.Unregister(this);

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var w = MathF.Log2(screen.X / reference.X);
        var h = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(match, 0f, 1f));
    }

    internal void ApplyScreen(Vector2 screen)
    {
        if (Rect is not { } rect) return;
        ScaleFactor = ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);
        rect.ApplyRoot(screen / ScaleFactor, screen * 0.5f, ScaleFactor);
    }
}
