using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// The native window: portrait, resizable, high-DPI aware, 4x MSAA. Each frame draws the reference canvas
/// scaled to fit and letterboxed (<see cref="Layout"/>). Escape does not close it; the close button does
/// (<see cref="CloseRequested"/>). Losing focus or minimising is reported through <see cref="PausedChanged"/>.
/// Frames blend premultiplied alpha (see <see cref="PremultipliedBlend"/>). Raylib keeps one window per
/// process, so at most one instance is open at a time.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? open;

    // Most blank frames shown, 5 ms apart, while the window system applies the size the window opens at.
    private const int ResizeAnswerPolls = 100;

    private readonly WindowSizeStore? sizeStore;
    private readonly WindowPauseTracker pause = new();
    private (int Width, int Height) lastNormalSize;
    private bool inFrame;
    private bool disposed;

    private RaylibWindow(RaylibWindowOptions options, WindowSizeStore? sizeStore)
    {
        Options = options;
        this.sizeStore = sizeStore;
        pause.Changed += p => PausedChanged?.Invoke(p);
        lastNormalSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        Layout = CanvasLayout.Fit(lastNormalSize.Width, lastNormalSize.Height, options.CanvasWidth, options.CanvasHeight);
    }

    public RaylibWindowOptions Options { get; }

    /// <summary>Whether closing writes the size file (when one was given); the size file is read at opening either way.</summary>
    public bool StoresSize { get; set; } = true;

    /// <summary>Where the canvas sits in the window; updated at <see cref="BeginFrame"/>, so between frames it is the layout last drawn.</summary>
    public CanvasLayout Layout { get; private set; }

    /// <summary>The window pixels the canvas covers, which every frame is clipped to.</summary>
    internal PixelRect CanvasScissor
    {
        get
        {
            var l = Layout;
            var x = (int)MathF.Floor(l.OffsetX);
            var y = (int)MathF.Floor(l.OffsetY);
            return new PixelRect(x, y, (int)MathF.Ceiling(l.OffsetX + l.ViewportWidth) - x, (int)MathF.Ceiling(l.OffsetY + l.ViewportHeight) - y);
        }
    }

    /// <summary>Top-left corner of the window on the screen, in screen pixels.</summary>
    public System.Numerics.Vector2 Position => disposed ? default : RL.GetWindowPosition();

    /// <summary>Size of the window in logical pixels.</summary>
    public (int Width, int Height) Size => (RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>True once the user asked to close the window (close button or the OS).</summary>
    public bool CloseRequested => !disposed && RL.WindowShouldClose();

    /// <summary>True while the window is unfocused or minimised.</summary>
    public bool IsPaused => pause.IsPaused;

    /// <summary>True while the window cannot be seen (minimised or hidden): nothing drawn would show.</summary>
    public bool IsHidden => !disposed && (RL.IsWindowMinimized() || RL.IsWindowHidden());

    /// <summary>Raised after a frame in which the window became paused (true) or resumed (false).</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>Opens the window, at the remembered size if there is one. None, with a log line, when no window can be opened (no display) or one is already open.</summary>
    public static RaylibWindow? Open(RaylibWindowOptions options)
    {
        if (open is not null)
        {
            Log.Error("a window is already open in this process");
            return null;
        }
        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            Log.Error($"could not open a window: {reason}");
            return null;
        }
        RaylibTraceLog.Install();
        var store = options.SizeFile is null ? null : new WindowSizeStore(options.SizeFile, options.MinWidth, options.MinHeight);

        // The monitor is known only once Raylib is up: open hidden at the minimum size, then size, centre and show it.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        RL.InitWindow(options.MinWidth, options.MinHeight, options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("could not open a window: no display or no OpenGL driver");
            return null;
        }
        var fallback = (options.Width, options.Height);
        var monitor = RaylibScreen.MonitorSize;
        var screen = monitor is ( > 0, > 0) ? monitor : fallback; // no monitor reported: at most the default size
        var (width, height) = store?.Load(fallback, screen) ?? WindowSizeStore.Fit(fallback, (options.MinWidth, options.MinHeight), screen);
        var hiddenFramebuffer = (RL.GetRenderWidth(), RL.GetRenderHeight());
        RL.SetWindowSize(width, height);
        if (monitor is ( > 0, > 0))
        {
            var at = RL.GetMonitorPosition(RL.GetCurrentMonitor());
            RL.SetWindowPosition((int)at.X + (monitor.Width - width) / 2, (int)at.Y + (monitor.Height - height) / 2);
        }
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // The framebuffer takes the new size when the window system answers and the GL driver after a swap:
        // show blank frames until both have, so the first frame drawn has the size.
        var answered = (width, height) == (options.MinWidth, options.MinHeight);
        for (var i = 0; i < ResizeAnswerPolls; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(options.LetterboxColor.ToRaylibPremultiplied());
            RL.EndDrawing();
            if (answered) break;
            answered = (RL.GetRenderWidth(), RL.GetRenderHeight()) != hiddenFramebuffer;
            if (!answered) RL.WaitTime(0.005);
        }
        PremultipliedBlend.ResetForNewContext();
        RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
        RL.SetExitKey(KeyboardKey.Null);
        if (options.TargetFps > 0) RL.SetTargetFPS(options.TargetFps);
        open = new RaylibWindow(options, store);
        var size = open.Size;
        Log.Info($"window open at {size.Width}x{size.Height} (framebuffer {RL.GetRenderWidth()}x{RL.GetRenderHeight()})");
        return open;
    }

    /// <summary>Starts a frame: clears the window to the letterbox colour, fills the canvas with <paramref name="background"/> and clips drawing to the canvas.</summary>
    public void BeginFrame(Color background)
    {
        if (disposed || inFrame) return;
        inFrame = true;
        var (w, h) = Size;
        Layout = CanvasLayout.Fit(w, h, Options.CanvasWidth, Options.CanvasHeight);
        RL.BeginDrawing();
        PremultipliedBlend.Use();
        RL.ClearBackground(Options.LetterboxColor.ToRaylibPremultiplied());
        var l = Layout;
        RL.DrawRectangleRec(new Rectangle(l.OffsetX, l.OffsetY, l.ViewportWidth, l.ViewportHeight), background.ToRaylibPremultiplied());
        ScissorState.Set(CanvasScissor);
    }

    /// <summary>
    /// Writes what has been drawn so far in this frame as a PNG of the whole window (at framebuffer
    /// resolution), creating the folder. Call after drawing and before <see cref="EndFrame"/>. False, with a
    /// log line, outside a frame or when the file cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!inFrame)
        {
            Log.Error($"screenshot {path} not taken: only possible while a frame is drawn");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Error($"screenshot {path} not taken: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, path))
            {
                Log.Error($"screenshot {path} could not be written");
                return false;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        Log.Info($"screenshot written to {path} ({image.Width}x{image.Height})");
        return true;
    }

    /// <summary>Frames ended so far; input read within one frame belongs to the same number.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>Ends the frame: shows it, paces to the target rate, polls input, then reports a pause or resume.</summary>
    public void EndFrame()
    {
        if (!inFrame) return;
        inFrame = false;
        FrameNumber++;
        ScissorState.Clear();
        RL.EndDrawing();
        var minimised = RL.IsWindowMinimized();
        if (!minimised)
        {
            var size = Size;
            if (size.Width > 0 && size.Height > 0) lastNormalSize = size;
        }
        pause.Update(RL.IsWindowFocused(), minimised);
    }

    /// <summary>
    /// Ends a loop iteration that draws nothing (in place of <see cref="BeginFrame"/> … <see cref="EndFrame"/>):
    /// the picture last shown stays, input is polled and <see cref="FrameNumber"/> advances as after a drawn
    /// frame, and a pause or resume is reported. It does not wait: pacing such frames is the caller's.
    /// </summary>
    public void SkipFrame()
    {
        if (disposed || inFrame) return;
        FrameNumber++;
        RL.PollInputEvents();
        pause.Update(RL.IsWindowFocused(), RL.IsWindowMinimized());
    }

    /// <summary>Remembers the window size (when a size file was given and <see cref="StoresSize"/>) and closes the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (inFrame) EndFrame();
        disposed = true;
        if (StoresSize) sizeStore?.Save(lastNormalSize.Width, lastNormalSize.Height);
        RL.CloseWindow();
        open = null;
    }
}
