using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>
/// A hit-point bar: the own image is the background, child 0 the masked fill area (its child 0 the
/// fill image), child 1 the frame. It shortens by the mask's right padding, goes from green through
/// yellow to red, blinks below 30 %, and is invisible when full or empty, unless
/// <see cref="AlwaysShown"/> keeps its background and frame up (the local hero's own bar).
/// </summary>
public class HpRectangleScr : Component
{
    private static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f);

    public const int FillAreaChild = 0;
    public const int FrameChild = 1;

    public GameObject? parent;
    public float MaxHp;
    public float Hp;
    public float MaxWidth;
    public bool isMoving;
    public Vector2 OffsetMoving;
    public RectTransform? Rectangle;
    public bool IsDestroyable;
    public float DeltaX;
    public Vector4 v4;
    public Color blendColor;
    public int Timer1;
    public int MaxTimer1 = 12;

    /// <summary>Background and frame stay up at any hit points and the fill shows whenever there are some, so the player always sees where the bar is.</summary>
    public bool AlwaysShown;

    private RectMask? _mask;
    private Image? _fill;
    private Image? _background;
    private Image? _frame;

    public override void Start()
    {
        if (Transform.ChildCount > FillAreaChild) Rectangle = Transform.GetChild(FillAreaChild) as RectTransform;
        if (Rectangle is not null)
        {
            MaxWidth = Rectangle.Size.X * Transform.LocalScale.X;
            DeltaX = Rectangle.AnchoredPosition.X;
            _mask = Rectangle.GameObject.GetComponent<RectMask>();
            if (_mask is not null) v4 = _mask.Padding;
            if (Rectangle.ChildCount > 0) _fill = Rectangle.GetChild(0).GameObject.GetComponent<Image>();
        }
        _background = GetComponent<Image>();
        if (Transform.ChildCount > FrameChild) _frame = Transform.GetChild(FrameChild).GameObject.GetComponent<Image>();
    }

    public override void Update()
    {
        var ratio = MaxHp > 0f ? Hp / MaxHp : 0f;
        Blink(ratio);
        if (AlwaysShown) ShowFrame(ratio);
        else if (Hp <= 0f || Hp >= MaxHp) ShowAll(false);
        else if (ratio >= 0.3f) ShowAll(true);

        v4.Z = Math.Clamp(MaxWidth - MaxWidth * ratio, 0f, MaxWidth);
        if (_mask is not null) _mask.Padding = v4;

        blendColor = ratio < 0.5f ? Color.Lerp(Color.Red, Yellow, 2f * ratio) : Color.Lerp(Yellow, Color.Green, 2f * (ratio - 0.5f));
        blendColor.A = 1f;
        if (_fill is not null) _fill.Color = blendColor;

        Follow();
    }

    private void Blink(float ratio)
    {
        Timer1++;
        if (Timer1 < MaxTimer1) return;
        Timer1 = 0;
        if (_fill is null) return;
        _fill.Enabled = ratio < 0.3f ? !_fill.Enabled : true;
    }

    private void ShowAll(bool shown)
    {
        if (_fill is not null) _fill.Enabled = shown;
        if (_background is not null) _background.Enabled = shown;
        if (_frame is not null) _frame.Enabled = shown;
    }

    private void ShowFrame(float ratio)
    {
        if (_background is not null) _background.Enabled = true;
        if (_frame is not null) _frame.Enabled = true;
        if (_fill is null) return;
        if (Hp <= 0f) _fill.Enabled = false;
        else if (ratio >= 0.3f) _fill.Enabled = true;
    }

    private void Follow()
    {
        if (!parent.Exists())
        {
            if (IsDestroyable) Destroy(GameObject);
            return;
        }
        if (!isMoving) return;
        var p = parent!.Transform.Position;
        Transform.Position = new Vector3(p.X + OffsetMoving.X, p.Y + OffsetMoving.Y, 0f);
    }
}
