namespace Zumvo.Engine;

/// <summary>Component that receives PointerClick events from the event system (the nearest handler at or above the hit object).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
