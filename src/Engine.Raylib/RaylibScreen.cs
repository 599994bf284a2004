using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>Sizes of the open window and the monitor it is on, in pixels. Needs the open window; main thread only.</summary>
public static class RaylibScreen
{
    /// <summary>The window's drawing surface in device pixels; the monitor's size while the window reports none (minimised).</summary>
    public static (int Width, int Height) Size
    {
        get
        {
            var (w, h) = (RL.GetRenderWidth(), RL.GetRenderHeight());
            return w > 0 && h > 0 ? (w, h) : MonitorSize;
        }
    }

    /// <summary>The current monitor's video mode size; (0, 0) when unknown.</summary>
    public static (int Width, int Height) MonitorSize
    {
        get
        {
            var m = RL.GetCurrentMonitor();
            return (Math.Max(0, RL.GetMonitorWidth(m)), Math.Max(0, RL.GetMonitorHeight(m)));
        }
    }
}
