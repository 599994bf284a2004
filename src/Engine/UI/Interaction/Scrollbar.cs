using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A handle of relative <see cref="Size"/> sliding along its parent: <see cref="Value"/> 0 puts it at the start
/// edge of <see cref="Direction"/>, 1 at the end. Dragging the handle moves it with the pointer (keeping the
/// grip); pressing beside the handle centres it on the pointer. Scroll views bind to it both ways.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float value;
    private float size = 0.2f;
    private SliderDirection direction;
    private RectTransform? handleRect;
    private Vector2 grip;

    /// <summary>Called with the new value each time <see cref="Value"/> changes (not for <see cref="SetValueWithoutNotify"/>).</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Position of the handle, 0..1; non-finite values are ignored.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Length of the handle as a fraction of its parent, 0..1.</summary>
    public float Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value)) return;
            size = UiMath.Clamp01(value);
            UpdateVisuals();
        }
    }

    /// <summary>The way the value grows (a vertical bar of a scroll view uses <see cref="SliderDirection.BottomToTop"/>).</summary>
    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle; its anchors along the axis are set from the value and size.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Grips the handle where it was pressed, or centres it on a press beside it.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable() || handleRect?.ParentRect is not { } track) return;
        grip = Vector2.Zero;
        if (handleRect.ContainsScreenPoint(eventData.Position)
            && track.ScreenToLocal(eventData.Position) is { } local
            && HandleCentre(track) is { } centre)
        {
            grip = local - centre;
            return;
        }
        SetFromPointer(eventData.Position);
    }

    /// <summary>Moves the handle with the pointer, keeping the grip.</summary>
    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>Moves the handle with the pointer, keeping the grip.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <summary>Scrollbars follow the pointer from the first movement: no drag threshold.</summary>
    public bool OnInitializePotentialDrag(PointerEventData eventData) => false;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private Vector2? HandleCentre(RectTransform track)
    {
        if (handleRect is null) return null;
        var screen = Vector2.Transform(handleRect.Rect.Center, handleRect.LocalToScreen);
        return track.ScreenToLocal(screen);
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (handleRect?.ParentRect is not { } track || track.ScreenToLocal(screen) is not { } local) return;
        var axis = Axis;
        var rect = track.Rect;
        var length = UiMath.Get(rect.Size, axis);
        var travel = length * (1 - size);
        if (travel <= 0) return;
        var handleStart = UiMath.Get(local - grip - rect.Min, axis) - length * size / 2;
        var t = UiMath.Clamp01(handleStart / travel);
        Value = Reversed ? 1 - t : t;
    }

    private void Set(float input, bool notify)
    {
        if (!float.IsFinite(input)) return;
        var v = UiMath.Clamp01(input);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (handleRect is not { Destroyed: false } handle) return;
        var axis = Axis;
        var start = value * (1 - size);
        var end = start + size;
        if (Reversed) (start, end) = (1 - end, 1 - start);
        handle.AnchorMin = UiMath.With(handle.AnchorMin, axis, start);
        handle.AnchorMax = UiMath.With(handle.AnchorMax, axis, end);
    }
}
