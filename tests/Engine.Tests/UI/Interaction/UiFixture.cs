using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.UI.Interaction;

/// <summary>A flat rectangle that takes hits anywhere inside its rect.</summary>
internal sealed class Box : Graphic
{
    public override void PopulateMesh(UiMesh mesh, Color tint) => mesh.AddRect(RectTransform.Rect, new RectF(0, 0, 1, 1), tint);
}

/// <summary>Writes "object:Event" for press, click, hover and wheel events into a shared journal.</summary>
internal sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    public List<string> Journal { get; set; } = [];
    public Action<PointerEventData>? OnClick { get; set; }
    public Action<PointerEventData>? OnDown { get; set; }
    public Action<PointerEventData>? OnEnter { get; set; }

    private void Note(string what) => Journal.Add($"{GameObject.Name}:{what}");

    public void OnPointerDown(PointerEventData e) { Note("Down"); OnDown?.Invoke(e); }
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) { Note("Click"); OnClick?.Invoke(e); }
    public void OnPointerEnter(PointerEventData e) { Note("Enter"); OnEnter?.Invoke(e); }
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnScroll(PointerEventData e) => Note($"Scroll {e.ScrollDelta}");
}

/// <summary>Writes drag events with their deltas into a shared journal.</summary>
internal sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Journal { get; set; } = [];
    public Vector2 Total { get; private set; }

    public void OnBeginDrag(PointerEventData e) => Journal.Add($"{GameObject.Name}:Begin {e.Delta.X},{e.Delta.Y}");
    public void OnDrag(PointerEventData e)
    {
        Total += e.Delta;
        Journal.Add($"{GameObject.Name}:Drag {e.Delta.X},{e.Delta.Y}");
    }
    public void OnEndDrag(PointerEventData e) => Journal.Add($"{GameObject.Name}:End");
}

/// <summary>A world with an event system and one canvas of 720 x 1280; rectangles are placed in canvas pixels
/// (origin top-left, y down) relative to their parent's top-left corner.</summary>
internal sealed class UiWorld
{
    public UiWorld()
    {
        Input = (ManualInput)Host.World.Input;
        Events = Host.Scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        Canvas = AddCanvas("Canvas", 0);
    }

    public Harness Host { get; } = new();
    public ManualInput Input { get; }
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public World World => Host.World;
    public List<string> Journal { get; } = [];

    public Canvas AddCanvas(string name, int sortingOrder)
    {
        var canvas = Host.Scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when none), with a hit-taking box unless told otherwise.</summary>
    public GameObject Rect(string name, float x, float y, float width, float height, GameObject? parent = null, bool box = true)
    {
        var go = (parent ?? Canvas.GameObject).CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(width, height);
        if (box) go.AddComponent<Box>();
        return go;
    }

    public Recorder Record(GameObject go) => go.AddComponent(new Recorder { Journal = Journal });

    public DragRecorder RecordDrag(GameObject go) => go.AddComponent(new DragRecorder { Journal = Journal });

    public List<string> Hits(float x, float y)
    {
        var hits = new List<GameObject>();
        Events.Raycast(new Vector2(x, y), hits);
        return hits.Select(h => h.Name).ToList();
    }

    public void Frame(int frames = 1) => Host.Step(frames, 1.0 / 60);

    public void Move(float x, float y)
    {
        Input.SetPointer(new Vector2(x, y), Input.PointerHeld);
        Frame();
    }

    public void Down(float x, float y)
    {
        Input.SetPointer(new Vector2(x, y), true);
        Frame();
    }

    public void Up(float x, float y)
    {
        Input.SetPointer(new Vector2(x, y), false);
        Frame();
    }

    public void Click(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }

    public void Wheel(float x, float y, float steps)
    {
        Input.SetPointer(new Vector2(x, y), Input.PointerHeld);
        Input.WheelDelta = steps;
        Frame();
    }

    /// <summary>Presses at the first point, moves through the others a frame each, and releases at the last.</summary>
    public void Drag(params Vector2[] path)
    {
        Down(path[0].X, path[0].Y);
        for (var i = 1; i < path.Length; i++) Move(path[i].X, path[i].Y);
        Up(path[^1].X, path[^1].Y);
    }
}
