using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zumvo.Engine;

/// <summary>
/// The RGBA buffer the detector reads and the picture shows, pinned so that its address stays valid for the
/// panel's life. Each new camera frame is copied into it once (<see cref="Take"/>). It follows the camera's size:
/// made at once when there is none, made again when a new size has lasted a few frames (one odd frame during a
/// resolution switch does not cost a buffer).
/// </summary>
internal sealed unsafe class FrameBuffer
{
    /// <summary>Frames a new camera size must last before the buffer is made again at that size.</summary>
    public const int ResizeAfterFrames = 3;

    private int pendingWidth;
    private int pendingHeight;
    private int pendingChecks;

    public byte[]? Pixels { get; private set; }
    public nint Address { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The camera's frame count of the frame in the buffer; -1 when it holds none.</summary>
    public long FrameNumber { get; private set; } = -1;

    /// <summary>
    /// Copies the camera's frame into the buffer when it is one not copied yet and the buffer has (or gets) the
    /// camera's size; true when the buffer holds a new frame. <paramref name="remade"/> tells that the buffer was
    /// made anew for a new size.
    /// </summary>
    public bool Take(ICameraSource cam, out bool remade)
    {
        remade = false;
        var count = cam.FrameCount;
        if (count == FrameNumber || count <= 0) return false;
        if (!Follow(cam.Width, cam.Height, ResizeAfterFrames, out remade)) return false;
        if (!cam.CopyFrame(Pixels)) return false;
        FrameNumber = count;
        return true;
    }

    /// <summary>
    /// Makes the buffer that size (none for an empty size), emptied of its frame. A buffer of that size already made
    /// is kept: the picture may have made it for the camera's first frame before the camera start asks again.
    /// </summary>
    public void Create(int width, int height)
    {
        pendingChecks = 0;
        FrameNumber = -1;
        if (width <= 0 || height <= 0)
        {
            Pixels = null;
            Address = 0;
            Width = Height = 0;
            return;
        }
        if (Pixels is not null && width == Width && height == Height) return;
        var buffer = GC.AllocateArray<byte>(width * height * 4, pinned: true);
        Pixels = buffer;
        Address = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(buffer));
        Width = width;
        Height = height;
    }

    /// <summary>
    /// True when the buffer has the camera's size <paramref name="width"/> × <paramref name="height"/> now;
    /// <paramref name="remade"/> when it had to be made for it (at once for the first, after
    /// <paramref name="checks"/> calls in a row with the same new size otherwise).
    /// </summary>
    public bool Follow(int width, int height, int checks, out bool remade)
    {
        remade = false;
        if (Pixels is not null && width == Width && height == Height)
        {
            pendingChecks = 0;
            return true;
        }
        if (width <= 0 || height <= 0) return false;
        if (Pixels is not null)
        {
            if (width == pendingWidth && height == pendingHeight) pendingChecks++;
            else (pendingWidth, pendingHeight, pendingChecks) = (width, height, 1);
            if (pendingChecks < checks) return false;
        }
        Create(width, height);
        remade = true;
        return true;
    }
}
