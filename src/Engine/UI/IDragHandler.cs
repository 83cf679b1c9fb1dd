namespace Deadwave.Engine;

/// <summary>Heard while a press moves (scroll views, scrollbars, the on-screen stick).</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData data);
    void OnDrag(PointerEventData data);
    void OnEndDrag(PointerEventData data);
}
