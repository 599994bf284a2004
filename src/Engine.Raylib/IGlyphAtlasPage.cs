namespace Zumvo.Engine.Raylib;

/// <summary>One texture page of a glyph atlas, transparent where nothing was written.</summary>
internal interface IGlyphAtlasPage : ITexture
{
    /// <summary>Writes premultiplied RGBA rows into a rectangle of the page.</summary>
    void Write(int x, int y, int width, int height, ReadOnlySpan<byte> premultipliedRgba);
}
