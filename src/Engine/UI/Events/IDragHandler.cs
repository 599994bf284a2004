namespace Zumvo.Engine;

/// <summary>Component that receives Drag events from the event system (the nearest handler at or above the hit object).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
