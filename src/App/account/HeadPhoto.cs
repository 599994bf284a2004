using Zumvo.Engine;

/// <summary>A picked photo made into the head image that is uploaded: the centre square, scaled to
/// <see cref="Side"/> × <see cref="Side"/> by area averaging, encoded as JPEG.</summary>
public static class HeadPhoto
{
    public const int Side = 256;
    public const int Quality = 90;

    /// <summary>The JPEG of the head image made from <paramref name="encoded"/> (PNG or JPEG), or none when it does not decode.</summary>
    public static byte[]? ToJpeg(IGraphics graphics, ReadOnlySpan<byte> encoded)
    {
        if (graphics.Decode(encoded) is not { } image) return null;
        var square = CentreSquare(image.Rgba, image.Width, image.Height, Side);
        var jpeg = graphics.Encode(square, Side, Side, ImageFormat.Jpeg, Quality);
        return jpeg.Length > 0 ? jpeg : null;
    }

    /// <summary>The centre square of an RGBA image scaled to <paramref name="side"/> × <paramref name="side"/>; each target
    /// pixel is the mean of the source pixels it covers (the nearest one when enlarging), alpha composited on white.</summary>
    public static byte[] CentreSquare(byte[] rgba, int width, int height, int side)
    {
        var crop = Math.Min(width, height);
        var x0 = (width - crop) / 2;
        var y0 = (height - crop) / 2;
        var result = new byte[side * side * 4];
        for (var ty = 0; ty < side; ty++)
        {
            var sy0 = y0 + (int)((long)ty * crop / side);
            var sy1 = Math.Max(sy0 + 1, y0 + (int)((long)(ty + 1) * crop / side));
            for (var tx = 0; tx < side; tx++)
            {
                var sx0 = x0 + (int)((long)tx * crop / side);
                var sx1 = Math.Max(sx0 + 1, x0 + (int)((long)(tx + 1) * crop / side));
                long r = 0, g = 0, b = 0, n = 0;
                for (var sy = sy0; sy < sy1; sy++)
                {
                    var row = sy * width * 4;
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var p = row + sx * 4;
                        var a = rgba[p + 3];
                        r += (rgba[p] * a + 255 * (255 - a)) / 255;
                        g += (rgba[p + 1] * a + 255 * (255 - a)) / 255;
                        b += (rgba[p + 2] * a + 255 * (255 - a)) / 255;
                        n++;
                    }
                }
                var t = (ty * side + tx) * 4;
                result[t] = (byte)(r / n);
                result[t + 1] = (byte)(g / n);
                result[t + 2] = (byte)(b / n);
                result[t + 3] = 255;
            }
        }
        return result;
    }
}
