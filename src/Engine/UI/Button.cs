namespace Deadwave.Engine;

/// <summary>
/// A clickable element. Pointer down and up reach every handler on the object whether or not the
/// button is interactable (press feedback decides for itself); a click calls
/// <see cref="OnClick"/> only while it is.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;

    /// <summary>The graphic tinted for the pressed and disabled looks; the object's own graphic when empty.</summary>
    public Graphic? TargetGraphic;

    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.8f);

    [NonSerializedData]
    public readonly UiEvent OnClick = new();

    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;

    public bool IsPressed { get; private set; }

    public override void Update()
    {
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g is null) return;
        g.Tint = !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }

    public void OnPointerDown(PointerEventData data)
    {
        IsPressed = true;
        PointerDown?.Invoke(data);
    }

    public void OnPointerUp(PointerEventData data)
    {
        IsPressed = false;
        PointerUp?.Invoke(data);
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (Interactable) Click();
    }

    /// <summary>Runs the click listeners, as a click would (does nothing when not interactable).</summary>
    public void Click()
    {
        if (!Interactable) return;
        OnClick.Invoke(Runtime, $"{this}.OnClick");
    }
}
