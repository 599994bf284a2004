namespace Zumvo.Desktop.Camera;

/// <summary>
/// Cuts the centre 9:16 portrait out of a frame of any size and scales it bilinearly to <see cref="Width"/> ×
/// <see cref="Height"/> opaque RGBA, the upright picture the games expect. Landscape frames lose their sides,
/// frames narrower than 9:16 their top and bottom. The sampling tables are allocated once, so converting a stream
/// of frames allocates nothing. Not thread-safe: one instance per thread that converts.
/// </summary>
public sealed class PortraitCrop
{
    /// <summary>Width of the pictures made, in pixels.</summary>
    public const int Width = 720;

    /// <summary>Height of the pictures made, in pixels.</summary>
    public const int Height = 1280;

    /// <summary>Bytes of one picture made: <see cref="Width"/> × <see cref="Height"/> × 4.</summary>
    public const int FrameBytes = Width * Height * 4;

    /// <summary>Largest frame side accepted; anything larger is not a camera frame.</summary>
    public const int MaxSourceSide = 16384;

    // Per output column: byte offsets of the two source pixels in a row and the weight of the second (0..256).
    private readonly int[] column0 = new int[Width];
    private readonly int[] column1 = new int[Width];
    private readonly int[] columnWeight = new int[Width];

    // Per output row: byte offsets of the two source rows and the weight of the second (0..256).
    private readonly int[] row0 = new int[Height];
    private readonly int[] row1 = new int[Height];
    private readonly int[] rowWeight = new int[Height];

    /// <summary>The part of a <paramref name="width"/> × <paramref name="height"/> frame that becomes the picture,
    /// in frame pixels: the largest centred rectangle with a 9:16 aspect.</summary>
    public static (double X, double Y, double Width, double Height) CentreCrop(int width, int height)
    {
        if (width * 16L >= height * 9L)
        {
            var w = height * 9.0 / 16.0;
            return ((width - w) / 2, 0, w, height);
        }
        var h = width * 16.0 / 9.0;
        return (0, (height - h) / 2, width, h);
    }

    /// <summary>Bytes per pixel of <paramref name="format"/>.</summary>
    public static int BytesPerPixel(SourcePixelFormat format) => format == SourcePixelFormat.Bgr24 ? 3 : 4;

    /// <summary>
    /// Writes the centre portrait of a frame into <paramref name="target"/> (<see cref="FrameBytes"/> long, rows top
    /// to bottom, alpha 255). <paramref name="stride"/> is the bytes from one stored row to the next;
    /// <paramref name="bottomUp"/> says the last picture row is stored first, as in bitmaps.
    /// Throws <see cref="ArgumentException"/> when the sizes do not fit the buffers.
    /// </summary>
    public unsafe void Scale(ReadOnlySpan<byte> source, int width, int height, int stride, SourcePixelFormat format, bool bottomUp, Span<byte> target)
    {
        var bpp = BytesPerPixel(format);
        if (width <= 0 || height <= 0 || width > MaxSourceSide || height > MaxSourceSide)
        {
            throw new ArgumentException($"frame size {width}x{height} out of range");
        }
        if (stride < width * bpp || (long)stride * (height - 1) + (long)width * bpp > source.Length)
        {
            throw new ArgumentException($"{source.Length} bytes do not hold a {width}x{height} frame of stride {stride}");
        }
        if (target.Length != FrameBytes) throw new ArgumentException($"the target holds {target.Length} bytes, not {FrameBytes}");

        var (cropX, cropY, cropW, cropH) = CentreCrop(width, height);
        Fill(column0, column1, columnWeight, cropX, cropW / Width, width, bpp);
        Fill(row0, row1, rowWeight, cropY, cropH / Height, height, 1);
        for (var i = 0; i < Height; i++)
        {
            row0[i] = (bottomUp ? height - 1 - row0[i] : row0[i]) * stride;
            row1[i] = (bottomUp ? height - 1 - row1[i] : row1[i]) * stride;
        }

        int r = 0, b = 2;
        if (format != SourcePixelFormat.Rgba32) (r, b) = (2, 0);
        fixed (byte* src = source)
        fixed (byte* dst = target)
        {
            var o = dst;
            for (var y = 0; y < Height; y++)
            {
                var top = src + row0[y];
                var bottom = src + row1[y];
                var wy = rowWeight[y];
                for (var x = 0; x < Width; x++)
                {
                    int c0 = column0[x], c1 = column1[x], wx = columnWeight[x];
                    o[0] = Mix(top + c0 + r, top + c1 + r, bottom + c0 + r, bottom + c1 + r, wx, wy);
                    o[1] = Mix(top + c0 + 1, top + c1 + 1, bottom + c0 + 1, bottom + c1 + 1, wx, wy);
                    o[2] = Mix(top + c0 + b, top + c1 + b, bottom + c0 + b, bottom + c1 + b, wx, wy);
                    o[3] = 255;
                    o += 4;
                }
            }
        }
    }

    // Output sample i sits at source position start + (i + 0.5) * step - 0.5 (pixel centres line up); positions
    // past the edges repeat the edge pixel.
    private static void Fill(int[] first, int[] second, int[] weight, double start, double step, int size, int scale)
    {
        for (var i = 0; i < first.Length; i++)
        {
            var p = Math.Clamp(start + (i + 0.5) * step - 0.5, 0, size - 1);
            var p0 = (int)p;
            var p1 = Math.Min(p0 + 1, size - 1);
            first[i] = p0 * scale;
            second[i] = p1 * scale;
            weight[i] = (int)Math.Round((p - p0) * 256);
        }
    }

    private static unsafe byte Mix(byte* a, byte* b, byte* c, byte* d, int wx, int wy)
    {
        var top = *a * (256 - wx) + *b * wx;
        var bottom = *c * (256 - wx) + *d * wx;
        return (byte)((top * (256 - wy) + bottom * wy + 32768) >> 16);
    }
}
