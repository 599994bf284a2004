namespace Zumvo.Engine;

/// <summary>A font whose glyphs the backend rasterises on demand, for any code point the text contains.</summary>
public interface IFont
{
    FontMetrics GetMetrics(float size);

    /// <summary>The glyph of a code point at a pixel size; false when the font has none (drawn as a box or skipped).</summary>
    bool TryGetGlyph(int codePoint, float size, out Glyph glyph);
}
