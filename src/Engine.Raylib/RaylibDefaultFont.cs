using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Raylib's built-in bitmap font (ASCII, 10 px) as an <see cref="IFont"/>: the fallback when no CJK font is
/// installed. Its atlas is copied once with premultiplied alpha; glyphs scale with the size asked for and
/// keep Raylib's own letter spacing of size / 10. Needs the open window.
/// </summary>
internal sealed class RaylibDefaultFont : IFont, IDisposable
{
    private Raylib_cs.Font font;
    private RaylibTexture? atlas;
    private bool loaded;

    public FontMetrics GetMetrics(float size) => new(0.8f * size, 0.2f * size, 1.2f * size);

    public unsafe bool TryGetGlyph(int codePoint, float size, out Glyph glyph)
    {
        glyph = default;
        if (!(size > 0) || !float.IsFinite(size) || !EnsureLoaded() || atlas is null) return false;
        var index = RL.GetGlyphIndex(font, codePoint);
        if (index < 0 || index >= font.GlyphCount) return false;
        var info = font.Glyphs[index];
        if (info.Value != codePoint) return false; // Raylib answers '?' for what it lacks
        var rec = font.Recs[index];
        var k = size / font.BaseSize;
        var pad = font.GlyphPadding;
        var advance = ((info.AdvanceX == 0 ? rec.Width : info.AdvanceX) + 1) * k;
        var uv = new RectF((rec.X - pad) / atlas.Width, (rec.Y - pad) / atlas.Height, (rec.Width + 2 * pad) / atlas.Width, (rec.Height + 2 * pad) / atlas.Height);
        glyph = new Glyph(
            advance,
            (info.OffsetX - pad) * k,
            -0.8f * size + (info.OffsetY - pad) * k,
            (rec.Width + 2 * pad) * k,
            (rec.Height + 2 * pad) * k,
            codePoint == ' ' ? null : atlas,
            uv);
        return true;
    }

    public void Dispose()
    {
        atlas?.Dispose();
        atlas = null;
    }

    private unsafe bool EnsureLoaded()
    {
        if (loaded) return atlas is not null;
        if (!RaylibTexture.CheckContext("the built-in font")) return false;
        loaded = true;
        font = RL.GetFontDefault();
        var image = RL.LoadImageFromTexture(font.Texture);
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageAlphaPremultiply(ref image);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            atlas = RaylibTexture.FromPixels(pixels, image.Width, image.Height, mipmaps: false, "built-in font");
        }
        finally
        {
            RL.UnloadImage(image);
        }
        if (atlas is not null) RL.SetTextureFilter(atlas.Texture, TextureFilter.Point); // a pixel font stays sharp when scaled up
        return atlas is not null;
    }
}
