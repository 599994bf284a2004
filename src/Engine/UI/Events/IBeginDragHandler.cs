namespace Zumvo.Engine;

/// <summary>Component that receives BeginDrag events from the event system (the nearest handler at or above the hit object).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
