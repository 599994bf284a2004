namespace Zumvo.Engine;

/// <summary>One glyph to draw: its rectangle in the text's space (y up), its atlas region (UVs origin top-left),
/// the atlas, and the colour of its run (none: the graphic's tint).</summary>
public readonly record struct TextQuad(RectF Rect, RectF Uv, ITexture Texture, Color? Color);
