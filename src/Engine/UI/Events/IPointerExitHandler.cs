namespace Zumvo.Engine;

/// <summary>Component that receives PointerExit events from the event system (the nearest handler at or above the hit object).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
