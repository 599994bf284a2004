namespace Zumvo.Engine.Raylib;

/// <summary>Engine values to Raylib values.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its RGB multiplied by its alpha, as every draw of this backend blends (see <see cref="PremultipliedBlend"/>).</summary>
    public static Raylib_cs.Color ToRaylibPremultiplied(this Color c) =>
        c.A == 255 ? new(c.R, c.G, c.B, c.A) : new(PixelAlpha.Mul(c.R, c.A), PixelAlpha.Mul(c.G, c.A), PixelAlpha.Mul(c.B, c.A), c.A);
}
