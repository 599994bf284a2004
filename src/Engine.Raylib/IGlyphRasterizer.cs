namespace Zumvo.Engine.Raylib;

/// <summary>Turns code points of one font face into coverage bitmaps.</summary>
internal interface IGlyphRasterizer
{
    /// <summary>The glyph at a whole pixel size; false when the face has none for the code point.</summary>
    bool TryRasterize(int codePoint, int pixelSize, out RasterGlyph glyph);

    /// <summary>The face's vertical measures at a pixel size.</summary>
    FontMetrics GetMetrics(float size);
}
