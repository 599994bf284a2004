namespace Zumvo.Engine.Raylib;

/// <summary>
/// Glyphs rasterised on first use and kept in atlas pages, keyed by code point and pixel size rounded to a
/// whole pixel. A glyph asked for at a fractional size comes from the nearest whole size with its measures
/// scaled to the size asked for, so layout is exact and bitmaps stay near 1:1. Missing glyphs are remembered
/// too. When every page is full the cache starts over (glyphs handed out before then point at reused space).
/// </summary>
internal sealed class GlyphCache : IDisposable
{
    /// <summary>Largest pixel size rasterised; larger text scales these bitmaps up.</summary>
    public const int MaxPixelSize = 256;

    private const int Gap = 1; // transparent pixels between neighbours, so bilinear sampling never bleeds

    private readonly IGlyphRasterizer rasterizer;
    private readonly Func<IGlyphAtlasPage?> newPage;
    private readonly int maxPages;
    private readonly Dictionary<(int CodePoint, int PixelSize), Entry?> entries = [];
    private readonly List<(IGlyphAtlasPage Page, ShelfPacker Packer)> pages = [];
    private byte[] scratch = [];
    private bool warnedFull;

    /// <param name="newPage">Makes an empty page; none when no texture can be made.</param>
    public GlyphCache(IGlyphRasterizer rasterizer, Func<IGlyphAtlasPage?> newPage, int maxPages = 8)
    {
        this.rasterizer = rasterizer;
        this.newPage = newPage;
        this.maxPages = Math.Max(1, maxPages);
    }

    /// <summary>Pages made so far.</summary>
    public int PageCount => pages.Count;

    /// <summary>The whole pixel size glyphs of <paramref name="size"/> are rasterised at.</summary>
    public static int PixelSizeFor(float size) => Math.Clamp((int)MathF.Round(size), 1, MaxPixelSize);

    public FontMetrics GetMetrics(float size) => size > 0 && float.IsFinite(size) ? rasterizer.GetMetrics(size) : default;

    public bool TryGetGlyph(int codePoint, float size, out Glyph glyph)
    {
        glyph = default;
        if (!(size > 0) || !float.IsFinite(size)) return false;
        var px = PixelSizeFor(size);
        if (!entries.TryGetValue((codePoint, px), out var entry))
        {
            if (!TryRasterize(codePoint, px, out entry)) return false; // not cached: no page could be made
            entries[(codePoint, px)] = entry;
        }
        if (entry is not { } e) return false;
        var k = size / px;
        glyph = new Glyph(e.Advance * k, e.Left * k, e.Top * k, e.Width * k, e.Height * k, e.Page, e.Uv);
        return true;
    }

    public void Dispose()
    {
        foreach (var (page, _) in pages) page.Dispose();
        pages.Clear();
        entries.Clear();
    }

    private bool TryRasterize(int codePoint, int px, out Entry? entry)
    {
        entry = null;
        if (!rasterizer.TryRasterize(codePoint, px, out var g)) return true;
        if (g.Width <= 0 || g.Height <= 0)
        {
            entry = new Entry(g.Advance, 0, 0, 0, 0, null, default);
            return true;
        }
        if (!TryPlace(g.Width, g.Height, out var page, out var x, out var y))
        {
            if (page is null && pages.Count < maxPages) return false;
            Log.Warning($"glyph U+{codePoint:X4} at {px} px ({g.Width}x{g.Height}) does not fit an atlas page; drawn as blank");
            entry = new Entry(g.Advance, 0, 0, 0, 0, null, default);
            return true;
        }

        var n = g.Width * g.Height;
        if (scratch.Length < n * 4) scratch = new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            var c = g.Coverage[i];
            scratch[4 * i] = scratch[4 * i + 1] = scratch[4 * i + 2] = scratch[4 * i + 3] = c; // white, premultiplied
        }
        page!.Write(x, y, g.Width, g.Height, scratch.AsSpan(0, n * 4));
        var uv = new RectF((float)x / page.Width, (float)y / page.Height, (float)g.Width / page.Width, (float)g.Height / page.Height);
        entry = new Entry(g.Advance, g.Left, g.Top, g.Width, g.Height, page, uv);
        return true;
    }

    // A place for the bitmap: on an existing page, a new page, or, when all are full, the first page emptied.
    private bool TryPlace(int width, int height, out IGlyphAtlasPage? page, out int x, out int y)
    {
        x = y = 0;
        page = null;
        foreach (var (p, packer) in pages)
        {
            if (!packer.TryPack(width, height, out x, out y)) continue;
            page = p;
            return true;
        }
        if (pages.Count < maxPages)
        {
            var fresh = newPage();
            if (fresh is null) return false;
            var packer = new ShelfPacker(fresh.Width, fresh.Height, Gap);
            pages.Add((fresh, packer));
            page = fresh;
            return packer.TryPack(width, height, out x, out y);
        }
        if (!warnedFull) Log.Warning($"glyph atlas full ({pages.Count} pages): starting over");
        warnedFull = true;
        entries.Clear();
        foreach (var (_, packer) in pages) packer.Reset();
        page = pages[0].Page;
        page.Write(0, 0, page.Width, page.Height, new byte[page.Width * page.Height * 4]); // no old ink beside new glyphs
        return pages[0].Packer.TryPack(width, height, out x, out y);
    }

    private readonly record struct Entry(float Advance, int Left, int Top, int Width, int Height, IGlyphAtlasPage? Page, RectF Uv);
}
