using SkiaSharp;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IFont"/> from an OTF/TTF file: glyphs are rasterised with Skia on first use, for any code point
/// the face covers, and kept in 1024 × 1024 atlas textures (premultiplied white coverage, tinted by the
/// vertex colour). Glyph measures are in pixels of the size asked for. Main thread only; Dispose unloads the
/// atlas pages.
/// </summary>
public sealed class SkiaFont : IFont, IDisposable
{
    /// <summary>Side of one atlas page in pixels.</summary>
    public const int PageSize = 1024;

    private readonly SkiaGlyphRasterizer rasterizer;
    private readonly GlyphCache cache;

    private SkiaFont(SkiaGlyphRasterizer rasterizer, string name)
    {
        this.rasterizer = rasterizer;
        Name = name;
        cache = new GlyphCache(rasterizer, () => RaylibAtlasPage.Create(PageSize, $"glyphs of {name}"));
    }

    /// <summary>File name the font was loaded from.</summary>
    public string Name { get; }

    /// <summary>The font in that file; none, with a log line, when it is missing or not a font.</summary>
    public static SkiaFont? FromFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"font {path} not found");
            return null;
        }
        var typeface = SKTypeface.FromFile(path);
        if (typeface is null)
        {
            Log.Warning($"font {path} could not be read");
            return null;
        }
        return new SkiaFont(new SkiaGlyphRasterizer(typeface), Path.GetFileName(path));
    }

    /// <inheritdoc />
    public FontMetrics GetMetrics(float size) => cache.GetMetrics(size);

    /// <inheritdoc />
    public bool TryGetGlyph(int codePoint, float size, out Glyph glyph) => cache.TryGetGlyph(codePoint, size, out glyph);

    public void Dispose()
    {
        cache.Dispose();
        rasterizer.Dispose();
    }
}
