namespace Zumvo.Desktop.Camera;

/// <summary>
/// The newest portrait picture of a source, handed from the thread that makes pictures to the main thread.
/// The producer fills a buffer of its own and swaps it in with <see cref="Publish"/>; readers copy under the same
/// lock, so a reader never sees a half-written picture and nothing is allocated per frame.
/// </summary>
internal sealed class FrameExchange
{
    private readonly object gate = new();
    private byte[] front = NewBuffer();
    private long frameCount;

    /// <summary>A buffer of one picture, for a producer to fill.</summary>
    public static byte[] NewBuffer() => new byte[PortraitCrop.FrameBytes];

    /// <summary>Pictures published so far.</summary>
    public long FrameCount => Interlocked.Read(ref frameCount);

    /// <summary>True once a picture was published.</summary>
    public bool HasFrame => FrameCount > 0;

    /// <summary>Makes <paramref name="filled"/> the newest picture and hands back the previous one's buffer in its place.</summary>
    public void Publish(ref byte[] filled)
    {
        if (filled.Length != PortraitCrop.FrameBytes) throw new ArgumentException("not a picture buffer", nameof(filled));
        lock (gate)
        {
            (front, filled) = (filled, front);
            Interlocked.Increment(ref frameCount);
        }
    }

    /// <summary>Copies the newest picture; false (nothing copied) when none was published or the length is not <see cref="PortraitCrop.FrameBytes"/>.</summary>
    public bool CopyFrame(Span<byte> rgba)
    {
        if (rgba.Length != PortraitCrop.FrameBytes) return false;
        lock (gate)
        {
            if (frameCount == 0) return false;
            front.CopyTo(rgba);
        }
        return true;
    }

    /// <summary>Copies a block of the newest picture as tight RGBA rows; false when none was published, the block is
    /// empty or leaves the picture, or <paramref name="rgba"/> is too small.</summary>
    public bool ReadBlock(int x, int y, int width, int height, Span<byte> rgba)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0) return false;
        if (width > PortraitCrop.Width - x || height > PortraitCrop.Height - y) return false;
        var rowBytes = width * 4;
        if (rgba.Length < rowBytes * height) return false;
        lock (gate)
        {
            if (frameCount == 0) return false;
            for (var row = 0; row < height; row++)
            {
                front.AsSpan(((y + row) * PortraitCrop.Width + x) * 4, rowBytes).CopyTo(rgba.Slice(row * rowBytes, rowBytes));
            }
        }
        return true;
    }
}
