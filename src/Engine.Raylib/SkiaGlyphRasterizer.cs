/*
 * Turns a code point and pixel size into a byte-per-pixel coverage bitmap, its offset from the pen
 * origin and its advance. The constructor measures the face once and keeps the metrics per unit of
 * size, so GetMetrics only multiplies. TryRasterize resizes the one shared font, so calls must not
 * overlap.
 */
using SkiaSharp;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Rasterises glyphs of an OTF/TTF face with Skia: anti-aliased coverage, light hinting, unrounded advances.
/// Each bitmap has a one-pixel transparent border, so its edges fade to nothing when it is scaled.
/// </summary>
internal sealed class SkiaGlyphRasterizer : IGlyphRasterizer, IDisposable
{
    private const float MetricsSize = 100;

    private readonly SKTypeface typeface;
    private readonly SKFont font;
    private readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true };
    private readonly FontMetrics unitMetrics;

    public SkiaGlyphRasterizer(SKTypeface typeface)
    {
        this.typeface = typeface;
        font = new SKFont(typeface, MetricsSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            LinearMetrics = true,
            Subpixel = true,
        };
        font.GetFontMetrics(out var m);
        // Skia's y axis points down, so ascent comes back negative: -92 at size 100 becomes 0.92,
        // or 18.4 at size 20.
        var ascent = -m.Ascent / MetricsSize;
        var descent = m.Descent / MetricsSize;
        unitMetrics = new FontMetrics(ascent, descent, ascent + descent + Math.Max(0, m.Leading) / MetricsSize);
    }

    public string FamilyName => typeface.FamilyName;

    public FontMetrics GetMetrics(float size) =>
        new(unitMetrics.Ascent * size, unitMetrics.Descent * size, unitMetrics.LineHeight * size);

    public bool TryRasterize(int codePoint, int pixelSize, out RasterGlyph glyph)
    {
        glyph = default;
        // Surrogates are refused here because ConvertFromUtf32 throws on them.
        if (codePoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF) || pixelSize <= 0) return false;
        var id = font.GetGlyph(codePoint);
        // Glyph 0 is the face's missing-glyph entry.
        if (id == 0) return false;

        font.Size = pixelSize;
        var text = char.ConvertFromUtf32(codePoint);
        Span<float> advance = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(text, advance, bounds, paint);
        var b = bounds[0];
        // Blank glyphs such as a space still succeed, with only an advance; the negated
        // comparisons also catch NaN.
        if (b.IsEmpty || !(b.Width > 0) || !(b.Height > 0))
        {
            glyph = new RasterGlyph(advance[0], 0, 0, 0, 0, []);
            return true;
        }

        // Bounds from 0.3 to 7.6 give left -1 and width 10: eight ink columns plus the border.
        var left = (int)MathF.Floor(b.Left) - 1;
        var top = (int)MathF.Floor(b.Top) - 1;
        var width = (int)MathF.Ceiling(b.Right) + 1 - left;
        var height = (int)MathF.Ceiling(b.Bottom) + 1 - top;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText(text, -left, -top, SKTextAlign.Left, font, paint);
        }

        var coverage = new byte[width * height];
        var pixels = bitmap.GetPixelSpan();
        for (var y = 0; y < height; y++)
        {
            // Bitmap rows may be padded to RowBytes, so each is copied separately into the
            // unpadded array.
            pixels.Slice(y * bitmap.RowBytes, width).CopyTo(coverage.AsSpan(y * width, width));
        }
        glyph = new RasterGlyph(advance[0], left, top, width, height, coverage);
        return true;
    }

    public void Dispose()
    {
        paint.Dispose();
        font.Dispose();
        // The typeface passed to the constructor is owned here.
        typeface.Dispose();
    }
}
