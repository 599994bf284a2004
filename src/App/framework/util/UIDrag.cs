using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>Lets the pointer drag a UI element: the element keeps the offset from the pointer that it had at drag start.</summary>
public sealed class UIDrag : Component, IBeginDragHandler, IDragHandler
{
    private Vector2 offset;
    private bool grabbed;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        grabbed = false;
        if (GetComponent<RectTransform>() is not { } rect || PointerInParent(rect, eventData.Position) is not { } point) return;
        offset = rect.LocalPosition - point;
        grabbed = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (!grabbed || GetComponent<RectTransform>() is not { } rect || PointerInParent(rect, eventData.Position) is not { } point) return;
        rect.LocalPosition = point + offset;
    }

    // The pointer on the element's plane, in its parent's space; none for a root or a degenerate parent.
    private static Vector2? PointerInParent(RectTransform rect, Vector2 screen) => rect.ParentRect?.ScreenToLocal(screen);
}
