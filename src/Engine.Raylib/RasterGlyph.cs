namespace Zumvo.Engine.Raylib;

/// <summary>
/// A glyph rasterised at a whole pixel size: pen advance, the bitmap's top-left corner relative to the pen on
/// the baseline (y down), and its anti-aliased coverage (Width × Height bytes, rows top to bottom). Empty for
/// whitespace.
/// </summary>
internal readonly record struct RasterGlyph(float Advance, int Left, int Top, int Width, int Height, byte[] Coverage);
