using System.Globalization;
using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The diagnostics overlay, drawn over every canvas: a small draggable button with the frame rate that opens a
/// window of five tabs (console, information with the frame-time graph, memory samples, settings, close). F12 shows
/// or hides it where it is available: outside the release server environment, or with ZUMVO_DEBUGGER=1. While it
/// shows, a transparent layer under it keeps its taps from the panels below. Rectangles are in window units,
/// drawn multiplied by <see cref="windowScale"/>. Main thread, except the console's log intake.
/// </summary>
public sealed class DebuggerComponent : MonoSingleton<DebuggerComponent>, IOverlayGui
{
    public const string DefaultWindowTitle = "Plinth Debugger";
    public const string DefaultMiniWindowTitle = "Debugger";
    public const float DefaultWindowScale = 1.5f;

    /// <summary>The key that shows or hides the overlay.</summary>
    public const Key ToggleKey = Key.F12;

    // Taps that move the pointer less than this (canvas pixels) are taps, not drags.
    private const float DragThreshold = 6;
    private const float TitleHeight = 26;

    public static readonly RectF DefaultWindowRect = new(10, 10, Canvas.ReferenceSize.X * 0.5f - 10, Canvas.ReferenceSize.Y * 0.5f - 10);
    public static readonly RectF DefaultSmallWindowRect = new(10, 10, 100, 60);
    public static readonly string[] toolList = ["Console", "Information", "Memory", "Setting", "Close"];

    public RectF windowRect = DefaultWindowRect;
    public RectF smallWindowRect = DefaultSmallWindowRect;
    public float windowScale = DefaultWindowScale;

    /// <summary>True while the small button shows in place of the window.</summary>
    public bool DefaultSmallWindow = true;

    public int curSelectedWindowIndex;

    public readonly FPSCounter fpsCounter = new();
    public readonly ConsoleWindow Console = new();
    public readonly InformationWindow Information = new();
    public readonly MemoryWindow Memory = new();
    public readonly SettingWindow Setting = new();

    /// <summary>Reads the environment; the process environment by default.</summary>
    public Func<string, string?> Environment = System.Environment.GetEnvironmentVariable;

    private IDebuggerWindow[] windowList = [];
    private Vector2? pendingClick;
    private Vector2? dragFrom;
    private RectF dragStart;
    private bool moved;
    private bool debugLogOn;
    private Image? blocker;
    private DebugGui? pass;
    private float fpsShown = float.NaN;
    private string fpsText = "", fpsTitle = "";

    /// <summary>Frames timed here when the host keeps no <see cref="FrameTimeHistory"/> (headless runs).</summary>
    public FrameTimeHistory OwnFrames { get; } = new();

    /// <summary>True while the overlay is on screen.</summary>
    public bool Shown { get; private set; }

    /// <summary>The local wall time for log lines and samples.</summary>
    public DateTime LocalNow() => (World.GetService<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;

    /// <summary>True outside the release server environment (stored "SERVER_ENV" not 0) or with ZUMVO_DEBUGGER=1.</summary>
    public bool IsAvailable => (World.GetService<IPreferences>()?.GetInt("SERVER_ENV") ?? 0) != 0 || Environment("ZUMVO_DEBUGGER") == "1";

    /// <summary>The current window's rectangle in canvas pixels.</summary>
    public RectF ScreenRect => Scaled(DefaultSmallWindow ? smallWindowRect : windowRect);

    protected override void Awake()
    {
        base.Awake();
        if (World.GetService<DebuggerComponent>() != this) return;
        windowList = [Console, Information, Memory, Setting];
        foreach (var w in windowList) w.Initialize(this);
        var layer = GameObject.CreateChild("DebuggerLayer");
        layer.AddComponent<Canvas>().SortingOrder = short.MaxValue;
        blocker = UiBuilder.Create(layer, "Blocker").Anchor(0, 1).Pivot(0, 1).GameObject.AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 0);
        layer.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var w in windowList) w.Close();
        base.OnDestroy();
    }

    /// <summary>Shows or hides the overlay (when available); the first showing switches the debug log on.</summary>
    public void Toggle()
    {
        if (!Shown && !IsAvailable) return;
        Shown = !Shown;
        if (Shown && !debugLogOn)
        {
            debugLogOn = true;
            Log.MinimumLevel = LogLevel.Debug;
        }
        if (!Shown) Setting.CancelClear();
        blocker?.GameObject.Parent?.SetActive(Shown);
    }

    /// <summary>Puts both windows back at their default rectangles.</summary>
    public void ResetWindows()
    {
        windowRect = DefaultWindowRect;
        smallWindowRect = DefaultSmallWindowRect;
    }

    /// <summary>Opens the window on a tab; the "Close" tab goes back to the small button.</summary>
    public void SelectTab(int index)
    {
        if (index >= windowList.Length)
        {
            DefaultSmallWindow = true;
            Setting.CancelClear();
            return;
        }
        DefaultSmallWindow = false;
        curSelectedWindowIndex = Math.Clamp(index, 0, windowList.Length - 1);
    }

    protected override void Update()
    {
        fpsCounter.Update(Time.UnscaledDeltaTime);
        OwnFrames.Record(Time.UnscaledDeltaTime);
        var input = World.Input;
        if (input.GetKeyDown(ToggleKey)) Toggle();
        foreach (var w in windowList) w.OnUpdate((float)Time.Now, (float)Time.RealNow);
        if (!Shown)
        {
            pendingClick = null;
            return;
        }
        var p = input.PointerPosition;
        var rect = ScreenRect;
        if (input.PointerDown && Contains(rect, p))
        {
            var title = DefaultSmallWindow ? rect : rect with { Height = TitleHeight * windowScale };
            if (Contains(title, p))
            {
                dragFrom = p;
                dragStart = DefaultSmallWindow ? smallWindowRect : windowRect;
                moved = false;
            }
            else
            {
                pendingClick = p; // taken by the next drawn pass (not every frame is drawn)
            }
        }
        if (dragFrom is { } from)
        {
            var delta = (p - from) / windowScale;
            if ((p - from).Length() >= DragThreshold) moved = true;
            if (moved)
            {
                var to = dragStart with { X = dragStart.X + delta.X, Y = dragStart.Y + delta.Y };
                if (DefaultSmallWindow) smallWindowRect = to;
                else windowRect = to;
            }
            if (input.PointerUp || !input.PointerHeld)
            {
                if (!moved && DefaultSmallWindow) SelectTab(curSelectedWindowIndex);
                dragFrom = null;
            }
        }
        if (input.WheelDelta != 0 && !DefaultSmallWindow && Contains(rect, p))
        {
            if (windowList[curSelectedWindowIndex] == Console) Console.ScrollBy(-input.WheelDelta * 3);
            else if (windowList[curSelectedWindowIndex] == Memory) Memory.ScrollBy(-input.WheelDelta * 3);
        }
        if (blocker is not null)
        {
            var r = ScreenRect;
            blocker.RectTransform.AnchoredPosition = new Vector2(r.X, -r.Y);
            blocker.RectTransform.SizeDelta = new Vector2(r.Width, r.Height);
        }
    }

    public void OnOverlayGui(IImmediateGui gui)
    {
        if (!Shown) return;
        var rect = DefaultSmallWindow ? smallWindowRect : windowRect;
        var g = pass ??= new DebugGui(gui, 0, 0, 1, null);
        g.Begin(gui, rect.X * windowScale, rect.Y * windowScale, windowScale, pendingClick);
        pendingClick = null;
        if (DefaultSmallWindow)
        {
            g.Box(0, 0, rect.Width, rect.Height, DebugGui.Panel);
            g.Label(DefaultMiniWindowTitle, 8, 6, DebugGui.Dim, DebugGui.FontSize - 1);
            g.Label(FpsText, 8, 26, DebugGui.TextColor, 14, rect.Width - 12);
            return;
        }
        g.Box(0, 0, rect.Width, rect.Height, DebugGui.Panel);
        g.Rect(0, 0, rect.Width, TitleHeight, DebugGui.Bar);
        g.Label(DefaultWindowTitle, 8, 7, DebugGui.TextColor);
        _ = FpsText;
        g.LabelRight(fpsTitle, rect.Width - 8, 7, DebugGui.Dim);
        var tw = (rect.Width - 16 - 4 * 3) / toolList.Length;
        for (var i = 0; i < toolList.Length; i++)
        {
            if (g.Button(toolList[i], 8 + i * (tw + 3), TitleHeight + 6, tw, 22, i == curSelectedWindowIndex, DebugGui.FontSize - 1)) SelectTab(i);
        }
        if (!DefaultSmallWindow) windowList[curSelectedWindowIndex].OnDraw(g, 8, TitleHeight + 36, rect.Width - 16, rect.Height - TitleHeight - 44);
    }

    /// <summary>The button's text: "FPS:" and the rate with two decimals (made again only when the rate changed).</summary>
    public string FpsText
    {
        get
        {
            if (fpsCounter.CurFps.Equals(fpsShown)) return fpsText;
            fpsShown = fpsCounter.CurFps;
            fpsText = "FPS:" + fpsShown.ToString("0.00", CultureInfo.InvariantCulture);
            fpsTitle = fpsText + "   F12";
            return fpsText;
        }
    }

    private RectF Scaled(RectF r) => new(r.X * windowScale, r.Y * windowScale, r.Width * windowScale, r.Height * windowScale);

    private static bool Contains(RectF r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}
