using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// A vertical scroll view: <see cref="Content"/> (pinned to the top of <see cref="Viewport"/>,
/// usually with a fitting vertical layout) slides by drag and by the wheel, kept within its
/// range, and an optional <see cref="VerticalScrollbar"/> follows and steers it.
/// </summary>
public class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public Scrollbar? VerticalScrollbar;

    /// <summary>Units moved per wheel step.</summary>
    public float ScrollSensitivity = 40f;

    /// <summary>How far the content's top is above the viewport's top, in content units.</summary>
    [SerializeField] private float _offset;

    private Scrollbar? _listening;

    public float Offset => _offset;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float Range
    {
        get
        {
            var view = Viewport ?? Transform as RectTransform;
            if (Content is null || view is null) return 0f;
            return MathF.Max(0f, Content.Size.Y - view.Size.Y);
        }
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get { var r = Range; return r <= 0f ? 1f : 1f - _offset / r; }
        set { _offset = (1f - Math.Clamp(value, 0f, 1f)) * Range; Apply(); }
    }

    public override void OnEnable()
    {
        if (VerticalScrollbar is null) return;
        _listening = VerticalScrollbar;
        _listening.ValueChanged += OnScrollbar;
    }

    public override void OnDisable()
    {
        if (_listening is not null) _listening.ValueChanged -= OnScrollbar;
        _listening = null;
    }

    public override void LateUpdate() => Apply();

    private void OnScrollbar(float value) => VerticalNormalizedPosition = value;

    public void OnBeginDrag(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        var scale = Content?.ScreenScale ?? 1f;
        _offset += data.Delta.Y / MathF.Max(scale, 1e-4f);
        Apply();
    }

    public void OnEndDrag(PointerEventData data) { }

    public void OnScroll(PointerEventData data)
    {
        _offset -= data.ScrollDelta * ScrollSensitivity;
        Apply();
    }

    private void Apply()
    {
        var range = Range;
        _offset = Math.Clamp(_offset, 0f, range);
        if (Content is not null)
        {
            Content.AnchorMin = new Vector2(0f, 1f);
            Content.AnchorMax = new Vector2(1f, 1f);
            Content.Pivot = new Vector2(Content.Pivot.X, 1f);
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _offset);
        }
        if (VerticalScrollbar is not null)
        {
            var view = Viewport ?? Transform as RectTransform;
            var contentHeight = Content?.Size.Y ?? 0f;
            VerticalScrollbar.Size = contentHeight <= 0f || view is null ? 1f : view.Size.Y / contentHeight;
            VerticalScrollbar.Value = VerticalNormalizedPosition;
            VerticalScrollbar.PlaceHandle();
        }
    }
}
