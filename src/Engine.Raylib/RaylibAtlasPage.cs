namespace Zumvo.Engine.Raylib;

/// <summary>A glyph atlas page on a Raylib texture, written in place with sub-rectangle updates.</summary>
internal sealed class RaylibAtlasPage : IGlyphAtlasPage, IRaylibTexture
{
    private readonly RaylibTexture texture;

    private RaylibAtlasPage(RaylibTexture texture) => this.texture = texture;

    public int Width => texture.Width;

    public int Height => texture.Height;

    public uint TextureId => texture.TextureId;

    public bool FlipY => false;

    /// <summary>A transparent page; none, with a log line, when no texture can be made.</summary>
    public static RaylibAtlasPage? Create(int size, string name)
    {
        var t = RaylibTexture.FromPixels(new byte[size * size * 4], size, size, mipmaps: false, name);
        return t is null ? null : new RaylibAtlasPage(t);
    }

    public void Write(int x, int y, int width, int height, ReadOnlySpan<byte> premultipliedRgba) =>
        texture.Update(x, y, width, height, premultipliedRgba);

    public void Dispose() => texture.Dispose();
}
