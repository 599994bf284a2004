namespace Zumvo.Engine;

/// <summary>Component that receives EndDrag events from the event system (the nearest handler at or above the hit object).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
