namespace Zumvo.Engine.Raylib;

/// <summary>The pixels of the default particle picture: a white disc, opaque in the middle and fading smoothly to nothing at its rim.</summary>
internal static class ParticleDot
{
    /// <summary>Premultiplied RGBA rows of a <paramref name="size"/> × <paramref name="size"/> dot.</summary>
    public static byte[] Pixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f - centre) / centre;
                var dy = (y + 0.5f - centre) / centre;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var t = Math.Clamp(1f - r, 0f, 1f);
                var a = (byte)MathF.Round(255f * t * t * (3f - 2f * t));
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = a;
            }
        }
        return pixels;
    }
}
