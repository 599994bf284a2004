using System.Runtime.InteropServices;
using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary>
/// Finds this process's top-level X window (by its _NET_WM_PID), for tools that take a window id. Call on the main
/// thread (the one the window library uses): X errors from windows that vanish during the search are ignored
/// by an error handler installed only for the search, which would otherwise end the process.
/// </summary>
internal static unsafe partial class X11WindowFinder
{
    private const nuint XaCardinal = 6;
    private const int MaxDepth = 3;

    /// <summary>The id of a window of process <paramref name="pid"/> as "0x…", or none (no display, no such window, no libX11).</summary>
    public static string? Find(int pid)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            var previous = XSetErrorHandler(&IgnoreError);
            try
            {
                var atom = XInternAtom(display, "_NET_WM_PID", 1);
                if (atom == 0) return null;
                var found = Search(display, XDefaultRootWindow(display), atom, (nuint)pid, 0);
                return found is { } w ? $"0x{(ulong)w:x}" : null;
            }
            finally
            {
                _ = XCloseDisplay(display);
                _ = XSetErrorHandler(previous);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"no X11 client library to find the window: {e.Message}");
            return null;
        }
    }

    private static nuint? Search(IntPtr display, nuint window, nuint atom, nuint pid, int depth)
    {
        if (depth > 0 && PidOf(display, window, atom) == pid) return window;
        if (depth == MaxDepth || XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < (int)count; i++)
            {
                var child = (nuint)(nint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (Search(display, child, atom, pid, depth + 1) is { } hit) return hit;
            }
            return null;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    private static nuint? PidOf(IntPtr display, nuint window, nuint atom)
    {
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0) return null;
        try
        {
            // Format-32 properties come as an array of C longs.
            return format == 32 && items == 1 && data != IntPtr.Zero ? (nuint)(nint)Marshal.ReadIntPtr(data) : null;
        }
        finally
        {
            if (data != IntPtr.Zero) _ = XFree(data);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr errorEvent) => 0;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
