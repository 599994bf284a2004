using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Scrolls <see cref="Content"/> (a child of the viewport) inside <see cref="Viewport"/> (this object's rectangle
/// when none): dragging moves the content with the pointer, the wheel by <see cref="ScrollSensitivity"/> canvas
/// units per step, and on release the content keeps its velocity and slows down (<see cref="Inertia"/>),
/// springs back inside the edges (<see cref="ScrollMovementType.Elastic"/>) or is held inside them
/// (<see cref="ScrollMovementType.Clamped"/>). All motion runs in <see cref="LateUpdate"/> on real time
/// (<see cref="GameTime.UnscaledDeltaTime"/>), so scroll views keep moving while the game is paused.
/// Scrollbars follow the content and move it when dragged.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Action<float> onHorizontalBar;
    private readonly Action<float> onVerticalBar;
    private Scrollbar? horizontalScrollbar;
    private Scrollbar? verticalScrollbar;
    private RectF viewBounds;
    private RectF contentBounds;
    private RectF previousViewBounds;
    private RectF previousContentBounds;
    private Vector2 previousPosition;
    private bool hasPrevious;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private bool wheelScrolled;

    /// <summary>A scroll view with no content yet; both axes, elastic, with inertia.</summary>
    public ScrollRect()
    {
        onHorizontalBar = v => { if (IsActiveAndEnabled) SetNormalizedPosition(v, 0); };
        onVerticalBar = v => { if (IsActiveAndEnabled) SetNormalizedPosition(v, 1); };
    }

    /// <summary>The scrolled rectangle; a direct child of the viewport without rotation or scale.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; none means this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether the content moves sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Behaviour at the edges.</summary>
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Real seconds (roughly) the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after release.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one real second of free movement (0 stops at once).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Content velocity in canvas units per real second (y up); a copy starts at rest.</summary>
    [NotDuplicated]
    public Vector2 Velocity { get; set; }

    /// <summary>True while the content is being dragged.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Called with <see cref="NormalizedPosition"/> in the frame the content, its size or the viewport changed.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Sideways scrollbar: it shows the position and size, and dragging it moves the content.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            horizontalScrollbar?.OnValueChanged.RemoveListener(onHorizontalBar);
            horizontalScrollbar = value;
            horizontalScrollbar?.OnValueChanged.AddListener(onHorizontalBar);
            hasPrevious = false;
        }
    }

    /// <summary>Up-and-down scrollbar (direction bottom to top, so 1 is the top): it shows the position and size, and dragging it moves the content.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(onVerticalBar);
            verticalScrollbar = value;
            verticalScrollbar?.OnValueChanged.AddListener(onVerticalBar);
            hasPrevious = false;
        }
    }

    /// <summary>Scroll position per axis: x 0 at the left end, 1 at the right; y 0 at the bottom, 1 at the top.</summary>
    [NotDuplicated]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>Sideways scroll position (see <see cref="NormalizedPosition"/>); setting it stops the sideways motion.</summary>
    [NotDuplicated]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>Up-and-down scroll position (see <see cref="NormalizedPosition"/>); setting it stops the vertical motion.</summary>
    [NotDuplicated]
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops any motion left from a drag or a spring.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>A press stops any motion; dragging waits for the drag threshold so taps reach the items.</summary>
    public bool OnInitializePotentialDrag(PointerEventData eventData)
    {
        Velocity = Vector2.Zero;
        return true;
    }

    /// <summary>Starts following the pointer from where it was pressed.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null || ViewRect.ScreenToLocal(eventData.PressPosition) is not { } start) return;
        UpdateBounds();
        pointerStart = start;
        contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    /// <summary>Moves the content with the pointer (with resistance past the edges when elastic, stopped at them when clamped).</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || !IsActiveAndEnabled || Content is null || ViewRect.ScreenToLocal(eventData.Position) is not { } local) return;
        UpdateBounds();
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= UiMath.RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= UiMath.RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>Lets go: inertia and the elastic spring take over in the next frames.</summary>
    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    /// <summary>Moves the content by the wheel steps times <see cref="ScrollSensitivity"/>.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        // Away from the user shows what is above (or, for a sideways list, to the left).
        var step = eventData.ScrollDelta * ScrollSensitivity;
        var delta = Vertical ? new Vector2(0, -step) : new Vector2(step, 0);
        var position = Content.AnchoredPosition + delta;
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        wheelScrolled = true;
    }

    protected override void OnEnable() => hasPrevious = false;

    protected override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is not { Destroyed: false } content) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = UiMath.Get(offset, axis);
                var at = UiMath.Get(position, axis);
                var speed = UiMath.Get(velocity, axis);
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    var smoothTime = wheelScrolled ? Elasticity * 3 : Elasticity;
                    var next = UiMath.SmoothDamp(at, at + off, ref speed, smoothTime, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    // Snap the last fraction of a unit so a spring comes to rest exactly on the edge.
                    if (speed == 0 && MathF.Abs(at + off - next) < 0.01f) next = at + off;
                    at = next;
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(UiMath.Clamp01(DecelerationRate), dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    at += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                position = UiMath.With(position, axis, at);
                velocity = UiMath.With(velocity, axis, speed);
            }
            Velocity = velocity;
            if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentPosition(position);
        }

        if (IsDragging && Inertia && dt > 0 && hasPrevious)
        {
            var measured = (content.AnchoredPosition - previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(1, dt * 10));
        }

        if (!hasPrevious || viewBounds != previousViewBounds || contentBounds != previousContentBounds || content.AnchoredPosition != previousPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            UpdateBounds();
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
            previousPosition = content.AnchoredPosition;
            hasPrevious = true;
        }
        wheelScrolled = false;
    }

    /// <summary>Distance from an edge, in canvas units, that counts as on it (the bounds are computed through matrices).</summary>
    private const float EdgeSlack = 0.001f;

    private RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    private void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar is { Destroyed: false } h)
        {
            h.Size = contentBounds.Width > viewBounds.Width ? UiMath.Clamp01((viewBounds.Width - MathF.Abs(offset.X)) / contentBounds.Width) : 1;
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar is { Destroyed: false } v)
        {
            v.Size = contentBounds.Height > viewBounds.Height ? UiMath.Clamp01((viewBounds.Height - MathF.Abs(offset.Y)) / contentBounds.Height) : 1;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var content = UiMath.Get(contentBounds.Size, axis);
        var view = UiMath.Get(viewBounds.Size, axis);
        var viewMin = UiMath.Get(viewBounds.Min, axis);
        var contentMin = UiMath.Get(contentBounds.Min, axis);
        if (content <= view + 0.01f) return viewMin > contentMin + 0.01f ? 1 : 0;
        return (viewMin - contentMin) / (content - view);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is not { Destroyed: false } content || !float.IsFinite(value)) return;
        UpdateBounds();
        var hidden = UiMath.Get(contentBounds.Size, axis) - UiMath.Get(viewBounds.Size, axis);
        var wantedMin = UiMath.Get(viewBounds.Min, axis) - value * hidden;
        var move = wantedMin - UiMath.Get(contentBounds.Min, axis);
        var position = content.AnchoredPosition;
        if (MathF.Abs(move) > 0.01f) content.AnchoredPosition = UiMath.With(position, axis, UiMath.Get(position, axis) + move);
        Velocity = UiMath.With(Velocity, axis, 0);
        UpdateBounds();
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's space (y up); content smaller
    /// than the viewport counts as viewport-sized, placed by its pivot.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (Content is not { Destroyed: false } content || !Matrix3x2.Invert(view.LocalToRoot, out var rootToView))
        {
            contentBounds = viewBounds;
            return;
        }
        var m = content.LocalToRoot * rootToView;
        var r = content.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var centre = (min + max) / 2;
        var size = max - min;
        var excess = viewBounds.Size - size;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (content.Pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (content.Pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }
        contentBounds = RectF.FromMinMax(centre - size / 2, centre + size / 2);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to sit inside the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > viewBounds.X) offset.X = viewBounds.X - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.Y) offset.Y = viewBounds.Y - min.Y;
        }
        if (MathF.Abs(offset.X) < EdgeSlack) offset.X = 0;
        if (MathF.Abs(offset.Y) < EdgeSlack) offset.Y = 0;
        return offset;
    }
}
