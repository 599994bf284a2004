/*
 * Rasterises glyphs from the UI font and checks the coverage bitmap, the metrics and the refusals.
 * xUnit creates the class anew for each test case, so each case loads the font and Dispose
 * releases it. A glyph's coverage is one byte per pixel, stored row by row.
 */
using SkiaSharp;

namespace Zumvo.Engine.Raylib.Tests;

public sealed class SkiaGlyphRasterizerTests : IDisposable
{
    /// <summary>
    /// FromFile gives null for a file it cannot read; throwing here names the cause before a test
    /// runs.
    /// </summary>
    private readonly SkiaGlyphRasterizer font =
        new(SKTypeface.FromFile(Path.Combine(TestFonts.Directory, FontLocator.RegularFile)) ?? throw new InvalidOperationException("font unreadable"));

    public void Dispose() => font.Dispose();

    [Theory]
    [InlineData('已', 32)]
    [InlineData('绳', 17)]
    [InlineData('g', 24)]
    public void InkedGlyphsHaveCoverageInsideABorderOfClearPixels(int codePoint, int px)
    {
        Assert.True(font.TryRasterize(codePoint, px, out var g));
        Assert.Equal(g.Width * g.Height, g.Coverage.Length);
        Assert.InRange(g.Advance, 0.3f * px, 1.1f * px);
        Assert.True(g.Coverage.Count(c => c > 128) > g.Coverage.Length / 20, "too little ink");
        Assert.Contains(g.Coverage, c => c is > 0 and < 255); // anti-aliased edges
        // The OR of two bytes is 0 only when both are, so one assertion covers the top and bottom
        // rows.
        for (var x = 0; x < g.Width; x++) Assert.Equal(0, g.Coverage[x] | g.Coverage[(g.Height - 1) * g.Width + x]);
        for (var y = 0; y < g.Height; y++) Assert.Equal(0, g.Coverage[y * g.Width] | g.Coverage[y * g.Width + g.Width - 1]);
        // Top counts from the baseline with negative values above it, so Top + Height is the box's
        // lower edge.
        Assert.True(g.Top < 0, "the glyph rises above the baseline");
        if (codePoint == 'g') Assert.True(g.Top + g.Height > 2, "the descender of g reaches below the baseline");
    }

    [Fact]
    public void SpaceAdvancesWithoutInkAndMissingCodePointsAreRefused()
    {
        // A blank glyph is a success with an empty box, unlike a missing one, because text layout
        // still needs its advance.
        Assert.True(font.TryRasterize(' ', 20, out var space));
        Assert.Equal((0, 0), (space.Width, space.Height));
        Assert.True(space.Advance > 0);

        Assert.False(font.TryRasterize(0xE000, 20, out _));   // private use
        Assert.False(font.TryRasterize(0xD800, 20, out _));   // a lone surrogate
        Assert.False(font.TryRasterize(0x110000, 20, out _)); // past Unicode
    }

    [Fact]
    public void MetricsAreProportionalToTheSize()
    {
        var m = font.GetMetrics(40);
        Assert.True(m.Ascent > 20 && m.Descent > 2, $"{m}");
        Assert.True(m.LineHeight >= m.Ascent + m.Descent);
        Assert.Equal(m.Ascent / 2, font.GetMetrics(20).Ascent, 3);
    }
}
