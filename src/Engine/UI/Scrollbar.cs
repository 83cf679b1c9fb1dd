/*
 * Converts pointer drags into a value from 0 to 1 and places the handle from that value and the
 * size again each LateUpdate; dragging raises ValueChanged, while setting Value from code does
 * not.
 */
namespace Deadwave.Engine;

/// <summary>
/// A vertical scrollbar: <see cref="Handle"/> moves inside this element's rectangle. Value 1 is the
/// top and 0 the bottom; <see cref="Size"/> is the handle's share of the track.
/// </summary>
public sealed class Scrollbar : Component, IDragHandler
{
    public RectTransform? Handle;

    [SerializeField] private float _value = 1f;
    [SerializeField] private float _size = 0.2f;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        // Math.Clamp lets NaN through, so non-finite input is replaced with 0 first.
        set => _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : 1f;
    }

    public override void LateUpdate() => PlaceHandle();

    internal void PlaceHandle()
    {
        if (Handle is null) return;
        // With size 0.2, value 0.5 gives low 0.4, so the handle spans 0.4 to 0.6.
        var low = (1f - _size) * _value;
        Handle.AnchorMin = new System.Numerics.Vector2(0f, low);
        Handle.AnchorMax = new System.Numerics.Vector2(1f, low + _size);
        Handle.SizeDelta = default;
        Handle.AnchoredPosition = default;
    }

    public void OnBeginDrag(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        if (Transform is not RectTransform track) return;
        var travel = track.ScreenRect.Height * (1f - _size);
        // A full-size handle has no travel, and dividing by it would fail.
        if (travel <= 0f) return;
        // With travel 160, dragging up 40 adds 0.25.
        Value = _value + data.Delta.Y / travel;
        PlaceHandle();
        ValueChanged?.Invoke(_value);
    }

    public void OnEndDrag(PointerEventData data) { }
}
