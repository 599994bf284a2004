namespace Zumvo.Engine;

/// <summary>Component that receives PointerEnter events from the event system (the nearest handler at or above the hit object).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
