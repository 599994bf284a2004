namespace Zumvo.Desktop.Camera;

/// <summary>The encoded frames of a recorded clip, read one at a time by index (a folder of images or an MJPEG AVI).</summary>
internal abstract class ClipFrames : IDisposable
{
    /// <summary>Largest encoded frame read; a bigger one is refused as a bad frame.</summary>
    public const int MaxFrameBytes = 64 << 20;

    /// <summary>Number of frames, at least 1.</summary>
    public abstract int Count { get; }

    /// <summary>The frame as a person finds it: its file name, or its number in the clip.</summary>
    public abstract string Describe(int index);

    /// <summary>Reads the encoded bytes of frame <paramref name="index"/> into <paramref name="buffer"/> (grown when too
    /// small); false with a short reason when they cannot be read.</summary>
    public abstract bool Read(int index, ref byte[] buffer, out int length, out string error);

    public virtual void Dispose()
    {
    }

    /// <summary>The frames of the folder or the AVI file at <paramref name="path"/>; none with a reason when it is
    /// neither, cannot be read or holds no frame.</summary>
    public static ClipFrames? Open(string path, out string error)
    {
        try
        {
            if (Directory.Exists(path)) return FolderClipFrames.FromFolder(path, out error);
            if (File.Exists(path))
            {
                if (path.EndsWith(".avi", StringComparison.OrdinalIgnoreCase)) return MjpegAviFrames.FromFile(path, out error);
                error = "not a folder of frames or an .avi file";
                return null;
            }
            error = "no such file or folder";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Makes sure <paramref name="buffer"/> holds <paramref name="length"/> bytes.</summary>
    protected static void Grow(ref byte[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new byte[Math.Max(length, buffer.Length * 3 / 2)];
    }
}
