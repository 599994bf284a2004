using System.Runtime.InteropServices;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before Raylib tries: Raylib 5.5 crashes inside InitWindow when its
/// platform layer fails to start, so a missing display has to be caught beforehand.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>True when a window can be attempted; otherwise false with the reason.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        // Raylib's desktop build talks to X11 (XWayland in a Wayland session).
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no X display (DISPLAY is not set)";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"cannot connect to the X display \"{display}\"";
                return false;
            }
            _ = XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the X11 client library is missing ({e.Message})";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
