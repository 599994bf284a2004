namespace Zumvo.Engine;

/// <summary>Component that receives PointerUp events from the event system (the nearest handler at or above the hit object).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
