namespace Zumvo.Engine.Raylib;

/// <summary>A rectangle in whole pixels of the current framebuffer (origin top-left).</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>The overlap of two rectangles (zero size when they do not meet).</summary>
    public PixelRect Intersect(PixelRect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var xm = Math.Min(X + Width, o.X + o.Width);
        var ym = Math.Min(Y + Height, o.Y + o.Height);
        return new PixelRect(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

    /// <summary>The pixels whose centres lie in the rectangle <paramref name="canvas"/> mapped through <paramref name="layout"/>.</summary>
    public static PixelRect FromCanvas(RectF canvas, CanvasLayout layout)
    {
        var min = layout.ToWindow(canvas.Min);
        var max = layout.ToWindow(canvas.Max);
        var x0 = RoundToInt(min.X);
        var y0 = RoundToInt(min.Y);
        return new PixelRect(x0, y0, Math.Max(0, RoundToInt(max.X) - x0), Math.Max(0, RoundToInt(max.Y) - y0));
    }

    private static int RoundToInt(float v) =>
        float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Round(v), -1_000_000f, 1_000_000f);
}
