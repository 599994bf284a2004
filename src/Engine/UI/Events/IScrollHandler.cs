namespace Zumvo.Engine;

/// <summary>Component that receives Scroll events from the event system (the nearest handler at or above the hit object).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
