/// <summary>
/// The small picture of the guide's camera check: a camera frame turned upright, scaled down (nearest pixel) so its
/// longer side is <see cref="LongSide"/>, mirrored left to right as the user sees themselves, with the detected
/// skeleton drawn on it; and the frame's mean brightness. The buffer is made again only when the picture's size
/// changes, so a frame allocates nothing.
/// </summary>
internal sealed class CameraCheckPicture(int longSide)
{
    // Bridge layout: 0/1 head top/bottom, 3 neck, 4/5 elbows, 6/7 wrists, 8/9 shoulders, 10/11 hips,
    // 12/13 knees, 14/15 ankles, 16 pelvis.
    private static readonly (int A, int B)[] Bones =
    [
        (0, 1), (1, 3), (8, 9), (8, 4), (4, 6), (9, 5), (5, 7), (8, 10), (9, 11), (10, 11),
        (10, 12), (12, 14), (11, 13), (13, 15),
    ];

    private const float SeenConfidence = 0.15f;
    private static readonly (byte R, byte G, byte B) Bone = (80, 240, 160);
    private static readonly (byte R, byte G, byte B) Joint = (255, 255, 255);

    /// <summary>Pixels along the picture's longer side.</summary>
    public int LongSide { get; } = longSide;

    /// <summary>Width of the picture (0 before the first frame).</summary>
    public int Width { get; private set; }

    /// <summary>Height of the picture (0 before the first frame).</summary>
    public int Height { get; private set; }

    /// <summary>The picture, RGBA rows top to bottom, Width × Height × 4 bytes.</summary>
    public byte[] Pixels { get; private set; } = [];

    /// <summary>Mean brightness (0..255) of the last frame.</summary>
    public float Brightness { get; private set; }

    /// <summary>
    /// Draws the RGBA <paramref name="frame"/> (<paramref name="width"/> × <paramref name="height"/>, rows
    /// width × 4 bytes apart, turned upright by <paramref name="rotateType"/> quarter turns clockwise) and the bridge
    /// points in <paramref name="points"/> (upright pixels; none drawn when empty). False for a frame of no pixels or
    /// a buffer too small for it.
    /// </summary>
    public bool Fill(ReadOnlySpan<byte> frame, int width, int height, int rotateType, ReadOnlySpan<FTBodyPoint> points)
    {
        if (width <= 0 || height <= 0 || frame.Length < width * height * 4 || rotateType is < 0 or > 3) return false;
        var quarter = (rotateType & 1) == 1;
        int uw = quarter ? height : width, uh = quarter ? width : height;
        int w, h;
        if (uw >= uh) (w, h) = (LongSide, Math.Max(1, (int)MathF.Round(LongSide * uh / (float)uw)));
        else (w, h) = (Math.Max(1, (int)MathF.Round(LongSide * uw / (float)uh)), LongSide);
        if (w != Width || h != Height || Pixels.Length != w * h * 4)
        {
            (Width, Height) = (w, h);
            Pixels = new byte[w * h * 4];
        }

        long luma = 0;
        var o = 0;
        for (var r = 0; r < h; r++)
        {
            var v = Math.Min(uh - 1, (int)((r + 0.5f) * uh / h));
            for (var c = 0; c < w; c++, o += 4)
            {
                // Mirrored: the picture's left column shows the upright picture's right edge.
                var u = Math.Min(uw - 1, (int)((w - c - 0.5f) * uw / w));
                var (x, y) = rotateType switch
                {
                    1 => (v, height - 1 - u),
                    2 => (width - 1 - u, height - 1 - v),
                    3 => (width - 1 - v, u),
                    _ => (u, v),
                };
                var i = (y * width + x) * 4;
                byte red = frame[i], green = frame[i + 1], blue = frame[i + 2];
                Pixels[o] = red;
                Pixels[o + 1] = green;
                Pixels[o + 2] = blue;
                Pixels[o + 3] = 255;
                luma += 299 * red + 587 * green + 114 * blue;
            }
        }
        Brightness = luma / 1000f / (w * h);
        if (points.Length >= 16) DrawSkeleton(points, uw, uh);
        return true;
    }

    private void DrawSkeleton(ReadOnlySpan<FTBodyPoint> points, int uw, int uh)
    {
        float sx = Width / (float)uw, sy = Height / (float)uh;
        var thick = MathF.Max(1.5f, LongSide / 160f);
        foreach (var (a, b) in Bones)
        {
            if (!Seen(points[a]) || !Seen(points[b])) continue;
            float ax = (uw - points[a].x) * sx, ay = points[a].y * sy, bx = (uw - points[b].x) * sx, by = points[b].y * sy;
            var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(bx - ax), MathF.Abs(by - ay)) * 2) + 1;
            for (var s = 0; s <= steps; s++)
            {
                var t = s / (float)steps;
                Disc(ax + (bx - ax) * t, ay + (by - ay) * t, thick, Bone);
            }
        }
        for (var k = 0; k < points.Length && k < 16; k++)
        {
            if (Seen(points[k])) Disc((uw - points[k].x) * sx, points[k].y * sy, thick * 1.6f, Joint);
        }
    }

    private static bool Seen(in FTBodyPoint p) => p.confidence > SeenConfidence && float.IsFinite(p.x) && float.IsFinite(p.y);

    private void Disc(float cx, float cy, float radius, (byte R, byte G, byte B) color)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - radius)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + radius));
        var r2 = radius * radius;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy > r2) continue;
                var i = (y * Width + x) * 4;
                Pixels[i] = color.R;
                Pixels[i + 1] = color.G;
                Pixels[i + 2] = color.B;
            }
        }
    }
}
