namespace Zumvo.Engine;

/// <summary>Stand-in metrics when no font is available: half an em for narrow characters, a full em for wide
/// (CJK) ones, and no bitmaps, so layout and preferred sizes work headless.</summary>
internal sealed class EstimateFont : IFont
{
    public static readonly EstimateFont Instance = new();

    public FontMetrics GetMetrics(float size) => new(size * 0.8f, size * 0.2f, size * 1.2f);

    public bool TryGetGlyph(int codePoint, float size, out Glyph glyph)
    {
        var advance = codePoint == ' ' ? size * 0.25f : TextBreaking.IsWide(codePoint) ? size : size * 0.5f;
        glyph = new Glyph(advance, 0, 0, 0, 0, null, default);
        return true;
    }
}
