namespace Zumvo.Engine;

/// <summary>Component told at press time that it is the drag handler of the press, before any movement.
/// Widgets that follow the pointer at once (sliders, scrollbars) return false to start dragging at the
/// first movement instead of waiting for <see cref="EventSystem.DragThreshold"/>.</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>Called once per press on the nearest drag handler; returns whether the drag threshold applies.</summary>
    bool OnInitializePotentialDrag(PointerEventData eventData);
}
