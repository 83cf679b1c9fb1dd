using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// An on-screen stick for the mouse or a touch: a press inside <see cref="AreaMin"/>..<see
/// cref="AreaMax"/> takes the stick, dragging moves its knob, and the knob's offset is written
/// to the two axes (right and up positive, in [-1, 1]); releasing writes 0. While nobody holds
/// it the stick leaves the axes alone, so the keyboard and gamepad that the host writes into the
/// same axes drive the hero. It samples at the start of the frame, before any Update reads the axes,
/// and after the UI, whose buttons may claim the press (<see cref="InputState.PointerPressClaimed"/>).
/// The UI draws it from <see cref="IsHeld"/>, <see cref="Centre"/> and <see cref="KnobOffset"/>.
/// </summary>
public sealed class VirtualStick : Component
{
    public string HorizontalAxis = "Horizontal1";
    public string VerticalAxis = "Vertical1";

    /// <summary>Corners of the area that takes a press, as fractions of the window from its top-left.</summary>
    public Vector2 AreaMin = new(0f, 0.35f);

    public Vector2 AreaMax = new(0.5f, 1f);

    /// <summary>Knob travel for a full axis, as a fraction of the window height (so it feels the same at any resolution).</summary>
    public float Radius = 0.1f;

    /// <summary>Offsets below this share of the travel read as 0, so a resting thumb does not creep.</summary>
    public float DeadZone = 0.08f;

    /// <summary>The stick centres where the press lands; otherwise at the middle of its area.</summary>
    public bool FloatingCentre = true;

    /// <summary>
    /// Leaves a press over any interface graphic that takes the pointer (a window, a panel) to the
    /// interface, not only one on an element that answers it, so a stick that covers the whole
    /// window never steers through an open window.
    /// </summary>
    public bool YieldToInterface;

    private bool _subscribed;

    public bool IsHeld { get; private set; }

    /// <summary>Centre of the stick in window pixels (where the press landed, or the area's middle).</summary>
    public Vector2 Centre { get; private set; }

    /// <summary>Knob offset from the centre in units of the travel, length at most 1, y down as on screen.</summary>
    public Vector2 KnobOffset { get; private set; }

    /// <summary>The axes this stick writes while held: x right, y up.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Travel of a full axis in window pixels.</summary>
    public float RadiusPixels => MathF.Max(Radius, 1e-3f) * MathF.Max(Runtime.Input.ScreenSize.Y, 1f);

    public override void OnEnable()
    {
        if (_subscribed) return;
        Runtime.FrameStarted += Sample;
        _subscribed = true;
    }

    public override void OnDisable()
    {
        if (_subscribed) Runtime.FrameStarted -= Sample;
        _subscribed = false;
        if (IsHeld) Release();
    }

    public override void OnDestroy() => OnDisable();

    /// <summary>True when the window point lies in the stick's area.</summary>
    public bool Contains(Vector2 point)
    {
        var size = Runtime.Input.ScreenSize;
        var min = AreaMin * size;
        var max = AreaMax * size;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    private void Sample()
    {
        var input = Runtime.Input;
        if (!IsHeld)
        {
            if (!input.PointerPressed || input.PointerPressClaimed || !Contains(input.PointerPosition)) return;
            if (YieldToInterface && Runtime.Ui.IsPointerOverUi) return;
            IsHeld = true;
            Centre = FloatingCentre ? input.PointerPosition : (AreaMin + AreaMax) * 0.5f * input.ScreenSize;
        }
        if (!input.PointerDown)
        {
            Release();
            return;
        }
        var offset = (input.PointerPosition - Centre) / RadiusPixels;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) offset = Vector2.Zero;
        var length = offset.Length();
        if (length > 1f) offset /= length;
        KnobOffset = offset;
        var value = length < Math.Clamp(DeadZone, 0f, 0.9f) ? Vector2.Zero : new Vector2(offset.X, -offset.Y);
        Value = value;
        input.SetAxis(HorizontalAxis, value.X);
        input.SetAxis(VerticalAxis, value.Y);
    }

    private void Release()
    {
        IsHeld = false;
        KnobOffset = Vector2.Zero;
        Value = Vector2.Zero;
        Runtime.Input.SetAxis(HorizontalAxis, 0f);
        Runtime.Input.SetAxis(VerticalAxis, 0f);
    }
}
