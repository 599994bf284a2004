namespace Zumvo.Engine;

/// <summary>
/// One rasterised glyph at one pixel size: where its bitmap sits relative to the pen on the baseline
/// (<see cref="OffsetX"/>, <see cref="OffsetY"/>, y down), its size, how far the pen moves, and where the
/// bitmap lies in its atlas texture (UVs 0..1, origin top-left). Whitespace has no texture.
/// </summary>
public readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, float Width, float Height, ITexture? Texture, RectF Uv);
