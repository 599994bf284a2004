/*
 * Drives hover, press, drag and wheel from one hit test per frame. Update casts at the pointer,
 * settles hover, advances or ends the running press, starts a new one, then sends the wheel. Press
 * picks the targets that ProcessDrag, Release and CancelPress work on until the press ends. Before
 * sending, these methods call Fill to copy the press fields into the shared event data, so fields
 * must be set before Fill and Fill must precede Send. Handlers can change this state while they
 * run, which is why targets are copied to locals or checked again.
 */
using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Turns the world's pointer into UI events, once per frame in <see cref="Update"/>. The pointer is cast
/// against every raycast-target graphic, top-most first (canvas layers by sorting order, each tree in
/// reverse drawing order); groups that do not block raycasts let it through, rect masks clip it, and a hit
/// under a non-interactable group is swallowed (it blocks what is below but no handler gets press, click,
/// drag or scroll events). Each event goes to the nearest object at or above the hit that has a live
/// handler for it; every such handler on that object is called in component order until one sets
/// <see cref="PointerEventData.Used"/>. One <see cref="PointerEventData"/> is reused for all events.
/// One event system runs per world: the first enabled one registers itself as the world's service.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>
    /// A handler that keeps this reference will see later events overwrite it.
    /// </summary>
    private readonly PointerEventData data = new();
    /// <summary>
    /// Scratch lists that CollectLayers refills for each cast; layers ends up sorted bottom to top.
    /// </summary>
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> layers = [];
    /// <summary>
    /// Spare handler lists. A stack lets a send started from inside a handler take its own list
    /// while the outer one is still being iterated.
    /// </summary>
    private readonly Stack<List<Component>> buffers = new();
    /// <summary>
    /// The hovered object at index 0, then its ancestors up to the root; UpdateHover swaps the two
    /// lists instead of allocating.
    /// </summary>
    private List<GameObject> hovered = [];
    private List<GameObject> nextHovered = [];
    /// <summary>
    /// Set during Raycast alone; while it is set, Cast adds its hits here.
    /// </summary>
    private List<GameObject>? collecting;
    /// <summary>
    /// Result of the latest cast, overwritten by Raycast and IsPointerOverUI as well as by Update.
    /// </summary>
    private GameObject? topHit;
    private bool topInteractable;

    private bool pressing;
    private GameObject? pressTarget;
    private GameObject? dragTarget;
    private bool dragging;
    /// <summary>
    /// False when a handler on the drag target declined the threshold; any movement then begins the
    /// drag.
    /// </summary>
    private bool useDragThreshold;
    private Vector2 pressPosition;
    /// <summary>
    /// Pointer position at the last drag event, whereas lastPosition moves on each frame.
    /// </summary>
    private Vector2 lastDragPosition;
    private Vector2 lastPosition;
    private float dragThreshold = 8f;

    /// <summary>Distance in canvas pixels the pointer must move past, from where it was pressed, before a drag begins.</summary>
    public float DragThreshold
    {
        get => dragThreshold;
        // Negative, infinite and NaN values fall back to 8; zero is allowed.
        set => dragThreshold = float.IsFinite(value) && value >= 0 ? value : 8f;
    }

    /// <summary>The object that holds the current press (receives up and click), or none.</summary>
    public GameObject? PointerPress => pressTarget;

    /// <summary>The object receiving drag events of the current press, or none.</summary>
    public GameObject? PointerDrag => dragTarget;

    /// <summary>The event system running in <paramref name="world"/>, or none.</summary>
    public static EventSystem? Current(World world) =>
        world.GetService<EventSystem>() is { IsActiveAndEnabled: true } current ? current : null;

    /// <summary>All objects whose graphics take a hit at <paramref name="screenPoint"/> (canvas pixels), top-most first,
    /// into <paramref name="results"/> (cleared first). Objects under non-interactable groups are included.</summary>
    public void Raycast(Vector2 screenPoint, List<GameObject> results)
    {
        results.Clear();
        collecting = results;
        // The finally detaches the caller's list even if a hit test throws, so later casts cannot
        // add to it.
        try { CastAll(screenPoint, stopAtFirst: false); }
        finally { collecting = null; }
    }

    /// <summary>True when the pointer, where it is now, is over any raycast-target graphic.</summary>
    public bool IsPointerOverUI() => CastAll(World.Input.PointerPosition, stopAtFirst: true);

    protected override void OnEnable()
    {
        // Current returns null for a registered system that is disabled, so enabling another one
        // then takes over the service.
        if (Current(World) is { } other && other != this)
        {
            Log.Warning($"second event system on {GameObject} ignored; {other.GameObject} handles the pointer");
            return;
        }
        World.SetService(this);
        // Starting from the present position keeps the first frame's delta from being a jump.
        lastPosition = World.Input.PointerPosition;
    }

    protected override void OnDisable()
    {
        // An ignored second system has no press or hover of its own to end.
        if (World.GetService<EventSystem>() != this) return;
        CancelPress(lastPosition);
        UpdateHover(null);
    }

    protected override void Update()
    {
        // A second system stays enabled but does nothing here.
        if (World.GetService<EventSystem>() != this) return;
        var input = World.Input;
        var position = input.PointerPosition;
        var frameDelta = position - lastPosition;
        lastPosition = position;

        CastAll(position, stopAtFirst: true);
        // Copied because a handler may call IsPointerOverUI or Raycast, which overwrite the
        // fields.
        var hit = topHit;
        var interactable = topInteractable;
        // UpdateHover sets nothing but the raycast object itself, so position and delta must be
        // filled first.
        Fill(position, frameDelta, hit);
        UpdateHover(hit);

        if (pressing)
        {
            // Targets destroyed or deactivated since the last frame are dropped, so the press goes
            // on without them.
            if (pressTarget is not null && !IsAlive(pressTarget)) pressTarget = null;
            if (dragTarget is not null && !IsAlive(dragTarget)) { dragTarget = null; dragging = false; }
            // Runs before the release, so movement in the final frame still reaches the drag
            // target ahead of its end event.
            ProcessDrag(position, hit);
            // Testing PointerHeld too ends a press whose up was not reported.
            if (input.PointerUp || !input.PointerHeld) Release(position, frameDelta, hit, interactable);
        }
        if (input.PointerDown)
        {
            // A new down while a press is still running closes the old one first, so its target
            // still gets its up event.
            if (pressing) Release(position, Vector2.Zero, hit, interactable);
            Press(position, hit, interactable);
            // Down and up within one frame complete at once, so a quick tap still clicks.
            if (!input.PointerHeld) Release(position, Vector2.Zero, hit, interactable);
        }

        var wheel = input.WheelDelta;
        if (wheel != 0 && interactable && FindHandler<IScrollHandler>(hit) is { } scrollTarget)
        {
            Fill(position, frameDelta, hit);
            // Must follow Fill, which resets the wheel value to zero.
            data.ScrollDelta = wheel;
            Send<IScrollHandler>(scrollTarget, static (h, d) => h.OnScroll(d));
            data.ScrollDelta = 0;
        }
    }

    private void Press(Vector2 position, GameObject? hit, bool interactable)
    {
        pressing = true;
        dragging = false;
        pressPosition = lastDragPosition = position;
        // A down handler anywhere up the chain is preferred to a nearer click handler. On a
        // non-interactable hit both targets stay null, yet the press is still tracked until
        // release.
        pressTarget = interactable ? FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit) : null;
        dragTarget = interactable ? FindHandler<IDragHandler>(hit) : null;
        useDragThreshold = true;

        Fill(position, Vector2.Zero, hit);
        if (pressTarget is not null) Send<IPointerDownHandler>(pressTarget, static (h, d) => h.OnPointerDown(d));
        // The down handler may have destroyed or deactivated the drag target, hence the second
        // check.
        if (dragTarget is not null && IsAlive(dragTarget)) useDragThreshold = InitializePotentialDrag(dragTarget);
    }

    private void ProcessDrag(Vector2 position, GameObject? hit)
    {
        if (dragTarget is null) return;
        if (!dragging)
        {
            var moved = position - pressPosition;
            // Squared lengths avoid a root, and the limit itself does not count: at 8, a move of
            // (8, 0) gives 64 and waits, while (6, 6) gives 72 and begins.
            var begins = useDragThreshold ? moved.LengthSquared() > dragThreshold * dragThreshold : moved != Vector2.Zero;
            if (!begins) return;
            dragging = true;
            Fill(position, moved, hit);
            Send<IBeginDragHandler>(dragTarget, static (h, d) => h.OnBeginDrag(d));
            // The press loses its click and its pressed state once something else drags.
            if (pressTarget is not null && pressTarget != dragTarget)
            {
                var press = pressTarget;
                Fill(position, moved, hit);
                Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
                // With the target cleared, Release sends neither a second up nor a click. When one
                // object holds both roles it keeps the press and gets its up on release.
                pressTarget = null;
            }
            // The handlers just called may have destroyed the target or cancelled the press.
            if (dragTarget is null || !IsAlive(dragTarget)) return;
        }
        // Starts from the press position, so the first drag event covers the whole way: pressed at
        // x 100 and now at 112, both begin and drag report 12.
        var delta = position - lastDragPosition;
        if (delta == Vector2.Zero) return;
        lastDragPosition = position;
        Fill(position, delta, hit);
        Send<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d));
    }

    private void Release(Vector2 position, Vector2 delta, GameObject? hit, bool interactable)
    {
        var press = pressTarget;
        var drag = dragTarget;
        var dragged = dragging;
        // Cleared before any handler runs, so a CancelPress reached from one returns at once and
        // sends no duplicate events.
        pressing = false;

        Fill(position, delta, hit);
        if (press is not null)
        {
            Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
            // A click needs no drag, an interactable hit, and the press object as the nearest
            // click handler; releasing over another child of the same button therefore still
            // counts.
            if (!dragged && interactable && FindHandler<IPointerClickHandler>(hit) == press)
            {
                Fill(position, delta, hit);
                Send<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
            }
        }
        if (dragged && drag is not null)
        {
            Fill(position, delta, hit);
            Send<IEndDragHandler>(drag, static (h, d) => h.OnEndDrag(d));
        }
        // Cleared after the sends, so that handlers still see both targets in the event data.
        pressTarget = dragTarget = null;
        dragging = false;
        data.PointerPress = data.PointerDrag = null;
        data.Dragging = false;
    }

    /// <summary>
    /// Ends a press without a click: the drag target gets its end event if a drag had begun, and
    /// the press target gets its up.
    /// </summary>
    private void CancelPress(Vector2 position)
    {
        if (!pressing) return;
        var press = pressTarget;
        var drag = dragging ? dragTarget : null;
        pressing = dragging = false;
        Fill(position, Vector2.Zero, null);
        if (drag is not null) Send<IEndDragHandler>(drag, static (h, d) => h.OnEndDrag(d));
        if (press is not null) Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
        pressTarget = dragTarget = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        // Same object as before, or still nothing: no events.
        if (hovered.Count > 0 ? hovered[0] == hit : hit is null) return;
        nextHovered.Clear();
        for (var node = hit; node is not null; node = node.Parent) nextHovered.Add(node);
        var previous = hovered;
        hovered = nextHovered;
        nextHovered = previous;

        data.PointerCurrentRaycast = hit;
        // Exits go out before enters, and shared ancestors get neither. Moving from A to its
        // sibling B under P turns [A, P] into [B, P]: A exits, B enters, P hears nothing.
        for (var i = 0; i < previous.Count; i++)
        {
            if (!hovered.Contains(previous[i])) Send<IPointerExitHandler>(previous[i], static (h, d) => h.OnPointerExit(d));
        }
        for (var i = 0; i < hovered.Count; i++)
        {
            if (!previous.Contains(hovered[i])) Send<IPointerEnterHandler>(hovered[i], static (h, d) => h.OnPointerEnter(d));
        }
    }

    /// <summary>
    /// Copies the current press fields into the shared data; Used is left to Send, which resets it.
    /// </summary>
    private void Fill(Vector2 position, Vector2 delta, GameObject? hit)
    {
        data.Position = position;
        data.Delta = delta;
        data.PressPosition = pressPosition;
        data.PointerPress = pressTarget;
        data.PointerDrag = dragTarget;
        data.Dragging = dragging;
        data.PointerCurrentRaycast = hit;
        data.ScrollDelta = 0;
    }

    private bool InitializePotentialDrag(GameObject target)
    {
        // One false answer turns the threshold off; no handler, or one that throws, leaves it on.
        var useThreshold = true;
        var handlers = Collect<IInitializePotentialDragHandler>(target);
        foreach (var c in handlers)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (!((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(data)) useThreshold = false;
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.OnInitializePotentialDrag on {target}: {e.GetType().Name}: {e.Message}");
            }
        }
        Return(handlers);
        return useThreshold;
    }

    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        if (!IsAlive(target)) return;
        var handlers = Collect<T>(target);
        data.Used = false;
        foreach (var c in handlers)
        {
            // Checked again because an earlier handler in this loop may have disabled the
            // component.
            if (!c.IsActiveAndEnabled) continue;
            // A throwing handler is logged, so the remaining ones still run and the list goes back
            // to the pool.
            try { call((T)(object)c, data); }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} handling {typeof(T).Name} on {target}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            if (data.Used) break;
        }
        Return(handlers);
    }

    /// <summary>
    /// Copies the matching components, so handlers may add or remove components while the copy is
    /// iterated.
    /// </summary>
    private List<Component> Collect<T>(GameObject target) where T : class
    {
        var list = buffers.Count > 0 ? buffers.Pop() : new List<Component>(4);
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled) list.Add(components[i]);
        }
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        buffers.Push(list);
    }

    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var node = start; node is not null; node = node.Parent)
        {
            // An inactive object ends the search without trying its ancestors.
            if (!node.ActiveInHierarchy) return null;
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled) return node;
            }
        }
        return null;
    }

    private static bool IsAlive(GameObject go) => !go.Destroyed && go.ActiveInHierarchy;

    private bool CastAll(Vector2 point, bool stopAtFirst)
    {
        topHit = null;
        topInteractable = false;
        CollectLayers();
        // Layers are sorted bottom to top, so the walk from the end meets the top-most first.
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var root = layers[i].GameObject;
            if (!AncestorsLetThrough(root, out var interactable)) continue;
            if (Cast(root, point, interactable, isLayerRoot: true, stopAtFirst)) break;
        }
        return topHit is not null;
    }

    /// <summary>Walks one tree in reverse drawing order; true when the walk should stop.</summary>
    private bool Cast(GameObject node, Vector2 point, bool interactable, bool isLayerRoot, bool stopAtFirst)
    {
        if (!node.ActiveInHierarchy) return false;
        // Such a canvas is cast as a layer of its own; walking it here too would hit it at the
        // wrong depth.
        if (!isLayerRoot && node.GetComponent<Canvas>() is { OverrideSorting: true }) return false;
        if (node.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
        {
            if (!group.BlocksRaycasts) return false;
            // The parameter is a copy, so this affects the subtree below and not the siblings.
            interactable &= group.Interactable;
        }
        if (node.GetComponent<RectMask>() is { IsActiveAndEnabled: true }
            && node.GetComponent<RectTransform>() is { } maskRect
            && !maskRect.ScreenBounds.Contains(point))
        {
            return false;
        }

        var children = node.Children;
        // Children draw over their parent, so they are tested before its own graphics, last child
        // first.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Cast(children[i], point, interactable, isLayerRoot: false, stopAtFirst)) return true;
        }

        var components = node.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic || !graphic.HitTest(point)) continue;
            // When collecting, later hits lie lower and must not replace the first.
            if (topHit is null)
            {
                topHit = node;
                topInteractable = interactable;
            }
            collecting?.Add(node);
            // An object is reported once however many of its graphics are hit; when collecting,
            // false lets the walk go on.
            return stopAtFirst;
        }
        return false;
    }

    /// <summary>For a nested canvas layer: the groups above it still block or disable it.</summary>
    private static bool AncestorsLetThrough(GameObject layerRoot, out bool interactable)
    {
        // A root without a parent skips the loop and passes as interactable; the layer's own group
        // is left to Cast.
        interactable = true;
        for (var node = layerRoot.Parent; node is not null; node = node.Parent)
        {
            if (node.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            if (!group.BlocksRaycasts) return false;
            interactable &= group.Interactable;
        }
        return true;
    }

    private void CollectLayers()
    {
        canvases.Clear();
        layers.Clear();
        var scenes = World.Scenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++) roots[r].GetComponentsInChildren(canvases);
        }
        for (var i = 0; i < canvases.Count; i++)
        {
            // A nested canvas that is no layer is reached through its parent's tree instead.
            if (canvases[i].IsActiveAndEnabled && canvases[i].IsLayer) layers.Add(canvases[i]);
        }
        // Same order as the draw pass: sorting order, then enabling order.
        layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableOrder.CompareTo(b.EnableOrder));
    }
}
