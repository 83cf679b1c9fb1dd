using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>Press feedback: the button shrinks to 90 % while held and returns to its size on release.</summary>
public sealed class ButtonScr : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector3 StartScale;
    public bool IsScaleble = true;

    public override void Start() => StartScale = Transform.LocalScale;

    public void OnPointerDown(PointerEventData data) => PressButton();

    public void OnPointerUp(PointerEventData data) => ReleaseButton();

    public void PressButton()
    {
        var button = GetComponent<Button>();
        if (IsScaleble && (button is null || button.Interactable)) Transform.LocalScale = StartScale * 0.9f;
    }

    public void ReleaseButton() => Transform.LocalScale = StartScale;
}
