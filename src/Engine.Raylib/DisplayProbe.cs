using System.Runtime.InteropServices;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before Raylib tries: Raylib 5.5 crashes inside InitWindow when its
/// platform layer or its OpenGL context fails to start, so a missing display or a display without GLX has
/// to be caught beforehand.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>True when a window can be attempted; otherwise false with the reason.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        // Raylib's desktop build talks to X11 (XWayland in a Wayland session) and makes its context through GLX.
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
            var glx = XQueryExtension(handle, "GLX", out _, out _, out _) != 0;
            _ = XCloseDisplay(handle);
            if (!glx)
            {
                reason = $"the X display \"{display}\" offers no OpenGL (its server lacks the GLX extension)";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the X11 client library is missing ({e.Message})";
            return false;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            reason = "the OpenGL library libGL.so.1 is missing";
            return false;
        }
        NativeLibrary.Free(gl);
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
