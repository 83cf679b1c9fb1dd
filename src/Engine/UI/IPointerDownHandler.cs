namespace Deadwave.Engine;

/// <summary>Components of the pressed element (or of its nearest ancestor that has one) hear the press.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}
