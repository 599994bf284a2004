/*
 * Tests the cache that rasterises glyphs, packs them into texture pages and answers with their
 * measures and place on the page. Two fakes stand in for the font and the texture: FakeRasterizer
 * records each request, so the tests can tell a cached answer from fresh work, and FakePage keeps
 * the written pixels for reading back. Page size and page limit are kept small where a test needs
 * the pages to run full.
 */
namespace Zumvo.Engine.Raylib.Tests;

public sealed class GlyphCacheTests
{
    [Fact]
    public void RasterisesEachGlyphOncePerWholePixelSize()
    {
        var font = new FakeRasterizer();
        using var cache = new GlyphCache(font, () => new FakePage(64));

        Assert.True(cache.TryGetGlyph('A', 12f, out _));
        // Sizes are rounded to whole pixels, so 12.4 and 11.6 both use the glyph made at 12 and
        // only 13 needs another.
        Assert.True(cache.TryGetGlyph('A', 12.4f, out _));
        Assert.True(cache.TryGetGlyph('A', 11.6f, out _));
        Assert.True(cache.TryGetGlyph('A', 13f, out _));
        Assert.True(cache.TryGetGlyph('B', 12f, out _));

        Assert.Equal([('A', 12), ('A', 13), ('B', 12)], font.Calls);
    }

    [Fact]
    public void FractionalSizesScaleTheWholePixelGlyphToTheSizeAskedFor()
    {
        using var cache = new GlyphCache(new FakeRasterizer(), () => new FakePage(64));
        Assert.True(cache.TryGetGlyph('A', 10f, out var at10));
        Assert.True(cache.TryGetGlyph('A', 10.4f, out var at104));

        Assert.Same(at10.Texture, at104.Texture);
        Assert.Equal(at10.Uv, at104.Uv);
        // The glyph is drawn at 10 px and stretched by 10.4 / 10, so its advance of 6 becomes 6.24
        // while texture and UV stay the same.
        Assert.Equal(at10.Advance * 1.04f, at104.Advance, 3);
        Assert.Equal(at10.Width * 1.04f, at104.Width, 3);
        Assert.Equal(at10.OffsetY * 1.04f, at104.OffsetY, 3);
    }

    [Fact]
    public void WritesWhiteCoverageAtTheUvOfTheGlyph()
    {
        var page = new FakePage(64);
        using var cache = new GlyphCache(new FakeRasterizer(), () => page);
        Assert.True(cache.TryGetGlyph('A', 10f, out var a));
        Assert.True(cache.TryGetGlyph('B', 10f, out var b));

        Assert.Same(page, a.Texture);
        Assert.Equal(new Glyph(6, 0, -8, 5, 8, page, a.Uv), a); // the fake's measures at 10 px
        Assert.NotEqual(a.Uv, b.Uv);
        foreach (var g in new[] { a, b })
        {
            // UVs are fractions of the 64-pixel page. Multiplying gives the pixel back, and
            // rounding removes the float error before it is used as an index.
            var x = (int)MathF.Round(g.Uv.X * 64);
            var y = (int)MathF.Round(g.Uv.Y * 64);
            Assert.Equal((5f, 8f), (g.Uv.Width * 64, g.Uv.Height * 64));
            Assert.Equal((byte)200, page.Alpha(x + 2, y + 3));                   // coverage 200 inside
            Assert.Equal((200, 200, 200, 200), page.Pixel(x + 2, y + 3));          // white, premultiplied
            Assert.Equal((byte)0, page.Alpha(x, y));                               // the bitmap's clear border
        }
    }

    [Theory]
    [InlineData(0x4E00, true, true)]   // a glyph with ink
    [InlineData(' ', true, false)]     // whitespace: advance, no texture
    [InlineData(0xE000, false, false)] // not in the font
    public void AnswersByWhatTheFontHas(int codePoint, bool found, bool inked)
    {
        var font = new FakeRasterizer();
        using var cache = new GlyphCache(font, () => new FakePage(64));
        // The second round must be answered from the cache with the same result, for a missing
        // glyph and a space as well as for an inked one.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(found, cache.TryGetGlyph(codePoint, 16, out var g));
            Assert.Equal(inked, g.Texture is not null);
            if (found) Assert.True(g.Advance > 0);
        }
        Assert.Single(font.Calls); // a missing glyph is remembered as missing
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void RefusesSizesThatAreNoSize(float size)
    {
        var font = new FakeRasterizer();
        using var cache = new GlyphCache(font, () => new FakePage(64));
        Assert.False(cache.TryGetGlyph('A', size, out _));
        // The size is refused before the font is asked, so NaN or infinity never reaches the
        // rasteriser as a pixel size.
        Assert.Empty(font.Calls);
    }

    [Fact]
    public void OpensANewPageWhenOneIsFullAndStartsOverWhenAllAre()
    {
        var pages = new List<FakePage>();
        using var cache = new GlyphCache(new FakeRasterizer(), () => { pages.Add(new FakePage(16)); return pages[^1]; }, maxPages: 2);

        // A 16x16 page holds two 5x8 glyphs side by side; a second shelf (8 + gap + 8 rows) does not fit.
        var seen = new HashSet<ITexture>();
        // Four glyphs at two a page fill both allowed pages exactly.
        for (var cp = 'a'; cp < 'a' + 4; cp++)
        {
            Assert.True(cache.TryGetGlyph(cp, 10, out var g));
            seen.Add(g.Texture!);
        }
        Assert.Equal(2, pages.Count);
        Assert.Equal(2, seen.Count);

        // The fifth glyph finds no room and may not open a third page, so the cache starts again
        // on the first page it made.
        Assert.True(cache.TryGetGlyph('z', 10, out var afterFull));
        Assert.Same(pages[0], afterFull.Texture);
        Assert.Equal(2, cache.PageCount);
    }

    [Fact]
    public void AGlyphWithoutAPageIsNotRememberedAsMissing()
    {
        FakePage? page = null;
        // The lambda reads the variable at each call, so it gives null now and the real page once
        // one is assigned below. Had the first failure been stored, the second request would fail
        // too.
        using var cache = new GlyphCache(new FakeRasterizer(), () => page);
        Assert.False(cache.TryGetGlyph('A', 10, out _));
        page = new FakePage(64);
        Assert.True(cache.TryGetGlyph('A', 10, out var g));
        Assert.Same(page, g.Texture);
    }

    // Glyphs of width px/2 and height 0.8 px with a one-pixel clear border; ' ' has no ink; U+E000 is missing.
    private sealed class FakeRasterizer : IGlyphRasterizer
    {
        public List<(int CodePoint, int Px)> Calls { get; } = [];

        public FontMetrics GetMetrics(float size) => new(0.8f * size, 0.2f * size, 1.2f * size);

        public bool TryRasterize(int codePoint, int pixelSize, out RasterGlyph glyph)
        {
            // Recorded before the missing-glyph check, so failed lookups count as calls too.
            Calls.Add((codePoint, pixelSize));
            glyph = default;
            if (codePoint == 0xE000) return false;
            var advance = 0.6f * pixelSize;
            if (codePoint == ' ')
            {
                // A space succeeds with an advance and an empty bitmap, which is different from
                // returning false for a glyph the font lacks.
                glyph = new RasterGlyph(advance, 0, 0, 0, 0, []);
                return true;
            }
            // At 10 px this gives a bitmap of 5 x 8, the measures the tests expect.
            int w = pixelSize / 2, h = (int)(0.8f * pixelSize);
            var coverage = new byte[w * h];
            // The outermost pixels stay 0. In the 5 x 8 bitmap only x 1 to 3 and y 1 to 6 get
            // coverage, so a test can tell the border from the inside.
            for (var y = 1; y < h - 1; y++)
            for (var x = 1; x < w - 1; x++) coverage[y * w + x] = 200;
            glyph = new RasterGlyph(advance, 0, -h, w, h, coverage);
            return true;
        }
    }

    /// <summary>
    /// A page held in memory as four bytes a pixel, row after row. It also checks each write, so a
    /// packing mistake fails the test at the moment it happens.
    /// </summary>
    private sealed class FakePage(int size) : IGlyphAtlasPage
    {
        private readonly byte[] pixels = new byte[size * size * 4];

        public int Width => size;

        public int Height => size;

        public byte Alpha(int x, int y) => pixels[(y * size + x) * 4 + 3];

        public (int, int, int, int) Pixel(int x, int y)
        {
            var i = (y * size + x) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }

        public void Write(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
        {
            // The data must be exactly one rectangle of RGBA, and the rectangle must lie wholly on
            // the page; touching the right or bottom edge is allowed.
            Assert.Equal(width * height * 4, rgba.Length);
            Assert.InRange(x, 0, size - width);
            Assert.InRange(y, 0, size - height);
            for (var row = 0; row < height; row++)
            {
                // The source rows are packed tightly while page rows are size pixels wide, so each
                // row is copied to its own place.
                rgba.Slice(row * width * 4, width * 4).CopyTo(pixels.AsSpan(((y + row) * size + x) * 4));
            }
        }

        public void Dispose() { }
    }
}
