/*
 * Gives tests image sizes and text measures without a graphics device. LoadImage and LoadSvg hand
 * out textures that hold only a size, and those from LoadImage also report their disposal, which
 * keeps LiveImages right. Dynamic textures and render targets throw, while Encode gives an empty
 * array and Decode gives null.
 */
using Zumvo.Engine;

namespace Zumvo.Tests.Framework;

/// <summary>Stands in for the backend in headless tests: textures of the SVG's declared size, a fixed-advance font.
/// Images are 64 x 64 textures of anything over 8 bytes; with <c>maxSide</c>, PNG and JPEG of the size their header
/// states, refused above that size, as the backend does.</summary>
internal sealed class HeadlessGraphics(int? maxSide = null) : IGraphics
{
    public IFont DefaultFont { get; } = new FixedFont();

    public IFont BoldFont => DefaultFont;

    /// <summary>Images loaded and not yet disposed.</summary>
    public int LiveImages { get; private set; }

    public ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name)
    {
        ITexture? Loaded(int width, int height)
        {
            // Reached only once an image is accepted, so a refused one leaves the count alone.
            LiveImages++;
            return new Texture(width, height, () => LiveImages--);
        }
        if (maxSide is not { } max) return encoded.Length > 8 ? Loaded(64, 64) : null;
        return ImageHeader.TryRead(encoded, out var h, out _) && h.Width <= max && h.Height <= max ? Loaded(h.Width, h.Height) : null;
    }

    public ITexture? LoadSvg(string svg, int width, int height, string name)
    {
        if (!svg.Contains("<svg", StringComparison.Ordinal)) return null;
        // A positive size from the caller wins; zero or less falls back to the declared one. No
        // disposal callback is passed, so SVG textures do not enter LiveImages.
        return new Texture(width > 0 ? width : Attribute(svg, "width"), height > 0 ? height : Attribute(svg, "height"));
    }

    public IDynamicTexture CreateDynamicTexture(int width, int height) => throw new NotSupportedException();

    public IRenderTarget CreateRenderTarget(int width, int height) => throw new NotSupportedException();

    public byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90) => [];

    public (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded) => null;

    /// <summary>
    /// A plain text search for the first name=" in the string, not an XML parse. width="48" gives
    /// 48, while a missing attribute or one that is not a whole number, such as "48px", gives 32.
    /// </summary>
    private static int Attribute(string svg, string name)
    {
        var at = svg.IndexOf(name + "=\"", StringComparison.Ordinal);
        if (at < 0) return 32;
        var start = at + name.Length + 2;
        var end = svg.IndexOf('"', start);
        return int.TryParse(svg[start..end], out var v) ? v : 32;
    }

    private sealed class Texture(int width, int height, Action? disposed = null) : ITexture
    {
        private Action? disposed = disposed;

        public int Width { get; } = width;
        public int Height { get; } = height;

        public void Dispose()
        {
            disposed?.Invoke();
            // Cleared so that a second Dispose does not lower LiveImages again.
            disposed = null;
        }
    }

    private sealed class FixedFont : IFont
    {
        public FontMetrics GetMetrics(float size) => new(size * 0.8f, size * 0.2f, size * 1.2f);

        public bool TryGetGlyph(int codePoint, float size, out Glyph glyph)
        {
            // The code point plays no part, so the width of a text depends only on its length and
            // the font size. At size 20 the first value is 12 for any character.
            glyph = new Glyph(size * 0.6f, 0, -size * 0.7f, size * 0.5f, size * 0.7f, null, default);
            return true;
        }
    }
}
