namespace Deadwave.Engine;

/// <summary>A press let go over the same element, without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}
