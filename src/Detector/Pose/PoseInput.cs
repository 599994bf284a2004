namespace Zumvo.Detector.Pose;

/// <summary>
/// Fills the pose model's square RGB input from an RGBA camera frame of any size, row stride and rotation, and maps
/// the model's normalised points back to the upright picture. The input square covers a square window of the
/// upright picture (by default the whole picture, letterboxed with black); each input pixel is the mean of up to
/// 2 × 2 frame pixels spread over its footprint. Lookup tables are rebuilt only when the geometry changes, so a frame
/// allocates nothing.
/// </summary>
internal sealed unsafe class PoseInput
{
    /// <summary>Most samples per input pixel along each axis.</summary>
    public const int MaxSamples = 2;

    private readonly int size;
    private readonly int[] columnOffsets;
    private readonly int[] rowOffsets;
    private readonly int[] columnCounts;
    private readonly int[] rowCounts;
    private int width = -1, height = -1, stride = -1, rotation = -1;
    private float windowX, windowY, windowSide = -1;

    public PoseInput(int size)
    {
        this.size = size;
        columnOffsets = new int[size * MaxSamples];
        rowOffsets = new int[size * MaxSamples];
        columnCounts = new int[size];
        rowCounts = new int[size];
    }

    /// <summary>Width of the upright picture of the last frame.</summary>
    public int UprightWidth { get; private set; }

    /// <summary>Height of the upright picture of the last frame.</summary>
    public int UprightHeight { get; private set; }

    /// <summary>Left edge of the window in upright pixels.</summary>
    public float WindowX => windowX;

    /// <summary>Top edge of the window in upright pixels.</summary>
    public float WindowY => windowY;

    /// <summary>Side of the window in upright pixels.</summary>
    public float WindowSide => windowSide;

    /// <summary>The upright size of a frame turned by <paramref name="rotation"/> quarter turns clockwise.</summary>
    public static (int Width, int Height) Upright(int width, int height, int rotation) => (rotation & 1) == 1 ? (height, width) : (width, height);

    /// <summary>The window that shows the whole upright picture, centred (the letterbox).</summary>
    public static (float X, float Y, float Side) WholePicture(int uprightWidth, int uprightHeight)
    {
        float side = Math.Max(uprightWidth, uprightHeight);
        return ((uprightWidth - side) / 2, (uprightHeight - side) / 2, side);
    }

    /// <summary>
    /// Writes the window (<paramref name="x"/>, <paramref name="y"/>, <paramref name="side"/> in upright pixels) of the
    /// frame into <paramref name="input"/> (size × size × 3 values of 0..255, rows top to bottom). The frame is
    /// <paramref name="frameWidth"/> × <paramref name="frameHeight"/> RGBA pixels, rows <paramref name="frameStride"/>
    /// bytes apart, turned upright by <paramref name="frameRotation"/> quarter turns clockwise.
    /// </summary>
    public void Fill(byte* frame, int frameWidth, int frameHeight, int frameStride, int frameRotation, float x, float y, float side, Span<int> input)
    {
        if (input.Length < size * size * 3) throw new ArgumentException("input too small", nameof(input));
        if (frameWidth != width || frameHeight != height || frameStride != stride || frameRotation != rotation || x != windowX || y != windowY || side != windowSide)
            Build(frameWidth, frameHeight, frameStride, frameRotation, x, y, side);

        fixed (int* output = input)
        {
            var o = output;
            for (var r = 0; r < size; r++)
            {
                var rows = rowCounts[r];
                for (var c = 0; c < size; c++, o += 3)
                {
                    var columns = columnCounts[c];
                    if (rows == 0 || columns == 0)
                    {
                        o[0] = o[1] = o[2] = 0;
                        continue;
                    }
                    int red = 0, green = 0, blue = 0;
                    for (var i = 0; i < rows; i++)
                    {
                        var line = frame + rowOffsets[r * MaxSamples + i];
                        for (var j = 0; j < columns; j++)
                        {
                            var p = line + columnOffsets[c * MaxSamples + j];
                            red += p[0];
                            green += p[1];
                            blue += p[2];
                        }
                    }
                    var n = rows * columns;
                    o[0] = red / n;
                    o[1] = green / n;
                    o[2] = blue / n;
                }
            }
        }
    }

    /// <summary>Upright x of a model point at <paramref name="normalised"/> across the input square.</summary>
    public float ToUprightX(float normalised) => windowX + normalised * windowSide;

    /// <summary>Upright y of a model point at <paramref name="normalised"/> down the input square.</summary>
    public float ToUprightY(float normalised) => windowY + normalised * windowSide;

    // The frame byte offset of upright pixel (u, v) is A(u) + B(v) for every rotation, so each input column gets
    // its samples' A offsets and each input row its B offsets; samples outside the picture are left out.
    private void Build(int frameWidth, int frameHeight, int frameStride, int frameRotation, float x, float y, float side)
    {
        (width, height, stride, rotation) = (frameWidth, frameHeight, frameStride, frameRotation);
        (windowX, windowY, windowSide) = (x, y, side);
        (UprightWidth, UprightHeight) = Upright(width, height, rotation);
        var step = side / size;
        var samples = Math.Clamp((int)MathF.Ceiling(step), 1, MaxSamples);
        for (var k = 0; k < size; k++)
        {
            columnCounts[k] = Samples(x + k * step, step, samples, UprightWidth, columnOffsets.AsSpan(k * MaxSamples), horizontal: true);
            rowCounts[k] = Samples(y + k * step, step, samples, UprightHeight, rowOffsets.AsSpan(k * MaxSamples), horizontal: false);
        }
    }

    private int Samples(float start, float step, int samples, int limit, Span<int> offsets, bool horizontal)
    {
        var count = 0;
        for (var s = 0; s < samples; s++)
        {
            var at = (int)MathF.Floor(start + (s + 0.5f) * step / samples);
            if (at < 0 || at >= limit) continue;
            offsets[count++] = horizontal ? ColumnOffset(at) : RowOffset(at);
        }
        return count;
    }

    // A(u): upright column u.
    private int ColumnOffset(int u) => rotation switch
    {
        1 => (height - 1 - u) * stride,
        2 => (width - 1 - u) * 4,
        3 => u * stride,
        _ => u * 4,
    };

    // B(v): upright row v.
    private int RowOffset(int v) => rotation switch
    {
        1 => v * 4,
        2 => (height - 1 - v) * stride,
        3 => (width - 1 - v) * 4,
        _ => v * stride,
    };
}
