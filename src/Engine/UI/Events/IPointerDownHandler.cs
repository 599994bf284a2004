namespace Zumvo.Engine;

/// <summary>Component that receives PointerDown events from the event system (the nearest handler at or above the hit object).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
