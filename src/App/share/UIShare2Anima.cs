using System.Numerics;
using Zumvo.Engine;

/// <summary>
/// The share page's gestures: a vertical drag moves the page body (never above its place; let go below it to
/// close), a horizontal drag slides the two previews together, 1000 units apart, and completes to the nearer one.
/// </summary>
public sealed class UIShare2Anima : Component, IDragHandler, IEndDragHandler, IBeginDragHandler
{
    public const float Apart = 1000f;
    public const float SnapSeconds = 0.2f;

    public RectTransform? dragObject;
    public RectTransform? dragObject1;
    public RectTransform? dragObject2;
    public Action? closeCallback;
    public Action? leftDragCallback;
    public Action? rightDragCallback;
    public bool isTopAndDown;
    public bool isLeftAndRight;

    /// <summary>The page whose states the callbacks take when none are set: left completes to the link, right to the image.</summary>
    public UIShare2? page;

    private float lastDx;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) => Drag(eventData.Delta);

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    /// <summary>One drag step by <paramref name="delta"/>.</summary>
    public void Drag(Vector2 delta)
    {
        var (dx, dy) = (delta.X, delta.Y);
        if (MathF.Abs(dy) > MathF.Abs(dx) && MathF.Abs(dy) > 2 && !isLeftAndRight)
        {
            if (dragObject is not null)
            {
                var y = MathF.Min(0, dragObject.AnchoredPosition.Y + dy);
                dragObject.AnchoredPosition = dragObject.AnchoredPosition with { Y = y };
            }
            isTopAndDown = true;
        }
        else if (MathF.Abs(dx) > 2 && !isTopAndDown)
        {
            if (dragObject1 is not null)
            {
                var x = Math.Clamp(dragObject1.AnchoredPosition.X + dx, -Apart, 0);
                dragObject1.AnchoredPosition = dragObject1.AnchoredPosition with { X = x };
                if (dragObject2 is not null) dragObject2.AnchoredPosition = dragObject2.AnchoredPosition with { X = x + Apart };
            }
            lastDx = dx;
            isLeftAndRight = true;
        }
    }

    /// <summary>The end of a drag: close, or complete the previews' slide.</summary>
    public void EndDrag()
    {
        if (isTopAndDown)
        {
            if (dragObject is { AnchoredPosition.Y: < 0 })
            {
                if (closeCallback is not null) closeCallback();
                else page?.Close();
            }
        }
        else if (isLeftAndRight && dragObject1 is not null)
        {
            var left = lastDx < -1 && dragObject1.AnchoredPosition.X < -100;
            var x = left ? -Apart : 0;
            Action done = left
                ? leftDragCallback ?? (() => page?.SetLinkState())
                : rightDragCallback ?? (() => page?.SetImgState());
            dragObject1.AnchorPosX(x, SnapSeconds).SetUpdate(true).SetLink(GameObject).OnComplete(done);
            dragObject2?.AnchorPosX(x + Apart, SnapSeconds).SetUpdate(true).SetLink(GameObject);
        }
        isTopAndDown = false;
        isLeftAndRight = false;
    }
}
