using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (fractions of the
/// parent), pivot (fraction of itself), anchored position (pivot offset from the anchor point)
/// and size delta (size beyond the anchors' span). Layout writes the local position from these;
/// moving the object by its position instead is taken back into the anchored position at the
/// next layout. Canvas space is window pixels with Y up from the lower-left corner.
/// </summary>
public class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // What layout last wrote into the local position; a different value means code moved us.
    private Vector2 _laidOut;
    private bool _moved;
    private bool _writing;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; _moved = false; }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Size in local units: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return _sizeDelta;
            return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local units around the pivot, as the element draws it.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along the anchors so that <see cref="Size"/> becomes <paramref name="size"/>.</summary>
    public void SetSize(Vector2 size) => _sizeDelta = size - (Size - _sizeDelta);

    /// <summary>Bounds of the four corners in canvas space (includes every scale up the tree).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = Rect;
            var m = LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
            var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
            var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Horizontal scale from this element's units to canvas pixels.</summary>
    public float ScreenScale
    {
        get
        {
            var m = LocalToWorldMatrix;
            return new Vector2(m.M11, m.M12).Length();
        }
    }

    /// <summary>Where the pivot sits in the parent's local space for the current anchors.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var lo = pr.Min + pr.Size * _anchorMin;
        var hi = pr.Min + pr.Size * _anchorMax;
        return Vector2.Lerp(lo, hi, _pivot);
    }

    /// <summary>Writes the local position from the anchors; parents must be laid out first.</summary>
    internal void ApplyLayout()
    {
        var reference = AnchorReference();
        var local = LocalPosition;
        if (_moved)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - reference;
            _moved = false;
        }
        var target = reference + _anchoredPosition;
        _laidOut = target;
        if (local.X == target.X && local.Y == target.Y) return;
        _writing = true;
        LocalPosition = new Vector3(target, local.Z);
        _writing = false;
    }

    /// <summary>Root of a canvas: the host window decides its size, placement and scale.</summary>
    internal void ApplyRoot(Vector2 size, Vector2 center, float scale)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _anchoredPosition = center;
        _moved = false;
        _laidOut = center;
        _writing = true;
        LocalPosition = new Vector3(center, 0f);
        LocalScale = new Vector3(scale, scale, 1f);
        _writing = false;
    }

    protected override void OnLocalPositionSet()
    {
        if (_writing) return;
        var p = LocalPosition;
        if (p.X != _laidOut.X || p.Y != _laidOut.Y) _moved = true;
    }
}
