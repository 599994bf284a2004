/*
 * Draws a frame-time graph above two tables of name and value rows, and does its reading only
 * while being drawn. OnUpdate just stores the real time, and OnDraw compares it with the times of
 * the last readings to decide what to rebuild. The graph's summary line, the profiler rows and the
 * device rows are cached between draws. Initialize has to run before OnDraw, which reaches the
 * world through the stored debugger.
 */
using System.Globalization;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The debugger's information tab: the last seconds' frame times as a bar graph (from the host's
/// <see cref="FrameTimeHistory"/>), then the process's memory figures and the device. The figures are read again
/// every <see cref="RefreshSeconds"/> of real time while the tab is drawn; the device once.
/// </summary>
public sealed class InformationWindow : IDebuggerWindow
{
    /// <summary>Real seconds between readings of the memory figures and of the graph's summary.</summary>
    public const float RefreshSeconds = 0.5f;

    /// <summary>
    /// Seconds per frame at 60 and 30 frames a second. DrawGraph walks this array and MarkLabels by
    /// the same index, so their order must match.
    /// </summary>
    private static readonly float[] Marks = [1 / 60f, 1 / 30f];
    private static readonly string[] MarkLabels = [.. Marks.Select(m => (m * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " ms")];
    private static readonly Color Good = new(110, 200, 140);

    private DebuggerComponent? debugger;
    private float now;
    /// <summary>
    /// Negative infinity makes the first elapsed time infinite, so the first draw takes a reading
    /// whatever the clock says.
    /// </summary>
    private float profilerAt = float.NegativeInfinity;
    private string[][] profiler = [];
    private string[][]? device;
    private float summaryAt = float.NegativeInfinity;
    private string summary = "";

    /// <summary>Real time of the last reading of the memory figures; negative infinity before the first.</summary>
    public float FiguresReadAt => profilerAt;

    public void Initialize(DebuggerComponent debugger) => this.debugger = debugger;

    public void OnUpdate(float time, float realTime) => now = realTime;

    public void Close() { }

    public void OnDraw(DebugGui gui, float x, float y, float width, float height)
    {
        var world = debugger!.World;
        var graphHeight = 120f;
        gui.Box(x, y, width, graphHeight + 30, DebugGui.Bar);
        gui.Label("Frame Times", x + 6, y + 4, DebugGui.TextColor);
        var frames = world.GetService<FrameTimeHistory>() ?? debugger.OwnFrames;
        // A clock that jumped back also counts as stale; without that test, a drop from 100 to 3
        // would freeze the summary until 100.5.
        var stale = now - summaryAt >= RefreshSeconds || now < summaryAt;
        if (stale) summaryAt = now;
        DrawGraph(gui, frames, x + 6, y + 22, width - 12, graphHeight, ref summary, stale);

        var top = y + graphHeight + 38;
        if (now - profilerAt >= RefreshSeconds || now < profilerAt)
        {
            profilerAt = now;
            profiler = Profiler();
        }
        // Rows returns its bottom edge, so the device table follows six units below it however
        // many profiler rows there are.
        top = Rows(gui, "Profiler Information", profiler, x, top, width);
        // Built at the first draw and kept, so a later change of screen size does not show here.
        device ??= Device(world);
        Rows(gui, "Device Information", device, x, top + 6, width);
    }

    private static string[][] Profiler()
    {
        // These figures date from the last garbage collection, while GetTotalMemory(false)
        // estimates the present use without forcing one. The subtraction below is held at zero or
        // more. GetTotalAllocatedBytes is a running total that collections do not lower.
        var info = GC.GetGCMemoryInfo();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return
        [
            ["Managed Heap Used Size:", Mb(GC.GetTotalMemory(false))],
            ["Managed Heap Size:", Mb(info.HeapSizeBytes)],
            ["Total Allocated Memory:", Mb(GC.GetTotalAllocatedBytes())],
            ["Total Unused Reserved Memory:", Mb(Math.Max(0, info.TotalCommittedBytes - info.HeapSizeBytes))],
            ["Total Reserved Memory:", Mb(process.WorkingSet64)],
        ];
    }

    private static string[][] Device(World world)
    {
        var info = GC.GetGCMemoryInfo();
        var host = SystemUtil.Of(world).Host;
        return
        [
            ["Device Name:", Environment.MachineName],
            ["Device Model:", System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString()],
            ["Processor Type:", Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " × " + System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture],
            ["Graphics Device:", "—"],
            ["Screen Size:", host is null ? "—" : host.ScreenSize.Width.ToString(CultureInfo.InvariantCulture) + " × " + host.ScreenSize.Height.ToString(CultureInfo.InvariantCulture)],
            ["Memory Size:", (info.TotalAvailableMemoryBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"],
            ["Operating System:", System.Runtime.InteropServices.RuntimeInformation.OSDescription],
            ["Device Unique ID:", QKDevice.GetDeviceId(host)],
        ];
    }

    /// <summary>One bar per frame, newest at the right; the lines mark 16.7 and 33.3 ms; the figures are of the frames
    /// shown, written into <paramref name="text"/> again when <paramref name="restate"/> (or when it is empty).</summary>
    internal static void DrawGraph(DebugGui gui, FrameTimeHistory frames, float x, float y, float width, float height, ref string text, bool restate)
    {
        const float top = 0.050f; // seconds at the graph's top
        gui.Rect(x, y, width, height, DebugGui.Panel);
        // A width of 600 gives 400 slots of 1.5 units, filled by the newest 400 frames at most.
        // The bar width comes from the slots, not from the frames present, so a short history
        // occupies only the right end.
        var shown = Math.Min(frames.Count, (int)(width / 1.5f));
        var bar = width / Math.Max(1, (int)(width / 1.5f));
        float max = 0, sum = 0;
        for (var i = 0; i < shown; i++)
        {
            var t = frames[frames.Count - shown + i];
            max = MathF.Max(max, t);
            sum += t;
            // The bar is capped at 50 ms, but max and sum keep the true time. A 25 ms frame fills
            // half the height and gets the warning colour, lying between 18.2 and 33.3 ms.
            var h = MathF.Min(t / top, 1) * height;
            var color = t > 1 / 30f ? DebugGui.Error : t > 1 / 55f ? DebugGui.Warning : Good;
            gui.Rect(x + width - (shown - i) * bar, y + height - h, MathF.Max(bar - 0.3f, 0.5f), h, color);
        }
        for (var m = 0; m < Marks.Length; m++)
        {
            // Same scale as the bars, so 16.7 ms lies a third of the way up.
            var my = y + height - Marks[m] / top * height;
            gui.Line(x, my, x + width, my, new Color(255, 255, 255, 90));
            var label = MarkLabels[m];
            var lw = gui.Measure(label, DebugGui.FontSize - 2) + 6;
            gui.Rect(x + width - lw - 2, my - 13, lw, 12, DebugGui.Panel);
            gui.LabelRight(label, x + width - 5, my - 12, DebugGui.TextColor, DebugGui.FontSize - 2);
        }
        // The caller keeps the text between refreshes, so the mean and max can trail the bars.
        if (restate || text.Length == 0)
        {
            text = shown == 0 ? "no frames yet"
                : string.Create(CultureInfo.InvariantCulture, $"{shown} frames, mean {sum / shown * 1000:0.0} ms, max {max * 1000:0.0} ms");
        }
        gui.Rect(x, y, gui.Measure(text, DebugGui.FontSize - 1) + 8, 15, DebugGui.Panel);
        gui.Label(text, x + 4, y + 2, DebugGui.TextColor, DebugGui.FontSize - 1);
    }

    private static float Rows(DebugGui gui, string title, string[][] rows, float x, float y, float width)
    {
        var h = 22 + rows.Length * 16;
        gui.Box(x, y, width, h, DebugGui.Bar);
        gui.Label(title, x + 6, y + 4, DebugGui.TextColor);
        for (var i = 0; i < rows.Length; i++)
        {
            var ry = y + 22 + i * 16;
            gui.Label(rows[i][0], x + 6, ry, DebugGui.Dim);
            // What the name leaves over after a margin of 6 on both sides and a gap of 8.
            var valueWidth = width - 12 - gui.Measure(rows[i][0]) - 8;
            gui.LabelRight(gui.Fit(rows[i][1], valueWidth), x + width - 6, ry, DebugGui.TextColor);
        }
        return y + h;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.000", CultureInfo.InvariantCulture) + " MB";
}
