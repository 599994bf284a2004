using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// An on-screen stick: dragging moves <see cref="Rocker"/> away from the centre of <see cref="Base"/> by at most
/// <see cref="MaxDistance"/> and reports the direction. One pointer owns the stick from drag start to drag end
/// (the event data of that press identifies it). Directions are unit vectors, or zero when the stick is at
/// the centre.
/// </summary>
public sealed class UIJoystick : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private PointerEventData? owner;
    private Vector2 offset;

    /// <summary>The knob, placed at the offset from the centre of its parent.</summary>
    public RectTransform? Rocker { get; set; }

    /// <summary>The stick's ring; shown at the touch point while dragging when <see cref="IsAutoHide"/> is set.</summary>
    public RectTransform? Base { get; set; }

    /// <summary>Optional pointer that sits on the rim in the stick's direction, its up axis along it.</summary>
    public RectTransform? Arrow { get; set; }

    /// <summary>Longest offset of the knob from the centre, in its parent's units.</summary>
    public float MaxDistance { get; set; } = 100f;

    /// <summary>When set, <see cref="Base"/> is hidden except while dragging.</summary>
    public bool IsAutoHide { get; set; }

    /// <summary>Raised when the owning pointer starts dragging.</summary>
    public Action? OnBeginDragHandler { get; set; }

    /// <summary>Raised on each drag move with the direction (unit length, or zero at the centre).</summary>
    public Action<Vector2>? OnDragHandler { get; set; }

    /// <summary>Raised when the owning pointer lets go.</summary>
    public Action? OnEndDragHandler { get; set; }

    /// <summary>True while a pointer owns the stick.</summary>
    public bool IsDragging => owner is not null;

    /// <summary>The knob's offset from the centre.</summary>
    public Vector2 Offset => offset;

    /// <summary>The direction of <see cref="Rocker"/> from the centre: unit length, or zero at the centre.</summary>
    public Vector2 RockerDir => Direction(Rocker?.AnchoredPosition ?? Vector2.Zero);

    /// <summary>The unit vector along <paramref name="v"/>, or zero for a (near) zero vector instead of NaN.</summary>
    public static Vector2 Direction(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.Zero;

    protected override void Start()
    {
        if (IsAutoHide) Base?.GameObject.SetActive(false);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (owner is not null && owner != eventData) return;
        owner = eventData;
        if (IsAutoHide && Base is { } ring)
        {
            ring.GameObject.SetActive(true);
            if (ring.ParentRect?.ScreenToLocal(eventData.Position) is { } at) ring.LocalPosition = at;
        }
        OnBeginDragHandler?.Invoke();
        offset = Vector2.Zero;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (owner != eventData) return;
        offset += LocalDelta(eventData);
        var max = MathF.Max(MaxDistance, 0f);
        if (offset.Length() > max) offset = Direction(offset) * max;
        if (Rocker is { } knob) knob.AnchoredPosition = offset;
        var direction = Direction(offset);
        if (Arrow is { } arrow)
        {
            arrow.AnchoredPosition = direction * max;
            if (direction != Vector2.Zero) arrow.LocalRotation = MathF.Atan2(-direction.X, direction.Y) * 180f / MathF.PI;
        }
        OnDragHandler?.Invoke(direction);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        if (owner != eventData) return;
        offset = Vector2.Zero;
        if (Rocker is { } knob) knob.AnchoredPosition = Vector2.Zero;
        OnEndDragHandler?.Invoke();
        if (IsAutoHide) Base?.GameObject.SetActive(false);
        owner = null;
    }

    // The pointer's movement in the knob's parent space (canvas pixels are y down, layout space is y up).
    private Vector2 LocalDelta(PointerEventData e)
    {
        var space = Rocker?.ParentRect;
        if (space?.ScreenToLocal(e.Position) is { } now && space.ScreenToLocal(e.Position - e.Delta) is { } before) return now - before;
        return new Vector2(e.Delta.X, -e.Delta.Y);
    }
}
