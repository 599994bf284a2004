namespace Zumvo.Engine.Raylib;

/// <summary>Conversions between straight and premultiplied 8-bit RGBA.</summary>
internal static class PixelAlpha
{
    /// <summary>c × a / 255, rounded.</summary>
    public static byte Mul(byte c, byte a) => (byte)((c * a + 127) / 255);

    /// <summary>True when every pixel of the RGBA rows has alpha 255.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    /// <summary>Writes <paramref name="straight"/> premultiplied into <paramref name="premultiplied"/> (same length).</summary>
    public static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        for (var i = 0; i + 3 < straight.Length; i += 4)
        {
            var a = straight[i + 3];
            premultiplied[i] = Mul(straight[i], a);
            premultiplied[i + 1] = Mul(straight[i + 1], a);
            premultiplied[i + 2] = Mul(straight[i + 2], a);
            premultiplied[i + 3] = a;
        }
    }

    /// <summary>Turns premultiplied RGBA into straight RGBA in place; fully transparent pixels become (0, 0, 0, 0).</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
                continue;
            }
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + a / 2) / a);
        }
    }
}
