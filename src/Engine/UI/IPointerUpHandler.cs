namespace Deadwave.Engine;

/// <summary>Heard by the components that heard the press, wherever the pointer is let go.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}
