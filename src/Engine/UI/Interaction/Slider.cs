using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by anchoring <see cref="FillRect"/>
/// (from the start edge up to the value) and <see cref="HandleRect"/> (at the value) inside their parents.
/// Pressing sets the value from the pointer's place along the handle's parent (or the fill's), and dragging
/// follows the pointer from the first movement; a press on the handle keeps the grip offset.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private Vector2 grip;

    /// <summary>Called with the new value each time <see cref="Value"/> changes (not for <see cref="SetValueWithoutNotify"/>).</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Lowest value; changing it clamps the value again.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            if (!float.IsFinite(value) || minValue == value) return;
            minValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Highest value; changing it clamps the value again.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (!float.IsFinite(value) || maxValue == value) return;
            maxValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>When true the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            if (wholeNumbers == value) return;
            wholeNumbers = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The way the value grows.</summary>
    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the start edge to the value along the slider's axis (its anchors are set).</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Anchored at the value along the slider's axis.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and whole when <see cref="WholeNumbers"/>); non-finite values are ignored.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    [NotDuplicated]
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : UiMath.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = minValue + (maxValue - minValue) * UiMath.Clamp01(value);
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private RectTransform? TrackRect => handleRect?.ParentRect ?? fillRect?.ParentRect;

    /// <summary>Sets the value from the pointer, or grips the handle where it was pressed.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        grip = Vector2.Zero;
        if (handleRect is { } handle && handle.ContainsScreenPoint(eventData.Position) && handle.ScreenToLocal(eventData.Position) is { } onHandle)
        {
            grip = onHandle;
            return;
        }
        SetFromPointer(eventData.Position);
    }

    /// <summary>Sets the value from the pointer, keeping the grip.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <summary>Sliders follow the pointer from the first movement: no drag threshold.</summary>
    public bool OnInitializePotentialDrag(PointerEventData eventData) => false;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (TrackRect is not { } track || track.ScreenToLocal(screen) is not { } local) return;
        var rect = track.Rect;
        var axis = Axis;
        var length = UiMath.Get(rect.Size, axis);
        if (length <= 0) return;
        var t = UiMath.Clamp01(UiMath.Get(local - rect.Min - grip, axis) / length);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private void Set(float input, bool notify)
    {
        if (!float.IsFinite(input)) return;
        var v = UiMath.Clamp(input, minValue, maxValue);
        if (wholeNumbers) v = UiMath.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), minValue, maxValue);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var axis = Axis;
        var n = NormalizedValue;
        if (fillRect is { Destroyed: false } fill)
        {
            fill.AnchorMin = UiMath.With(fill.AnchorMin, axis, Reversed ? 1 - n : 0);
            fill.AnchorMax = UiMath.With(fill.AnchorMax, axis, Reversed ? 1 : n);
        }
        if (handleRect is { Destroyed: false } handle)
        {
            var at = Reversed ? 1 - n : n;
            handle.AnchorMin = UiMath.With(handle.AnchorMin, axis, at);
            handle.AnchorMax = UiMath.With(handle.AnchorMax, axis, at);
        }
    }
}
