/*
 * Lets tests read back the pixels that code under test uploads to dynamic textures. Fonts and
 * image loading go to an inner HeadlessGraphics, while CreateDynamicTexture returns a
 * PictureTexture that is also kept in Made, in order of creation.
 */
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Rope;

/// <summary>Headless graphics whose dynamic textures keep the pixels they were given.</summary>
internal sealed class PictureGraphics : IGraphics
{
    private readonly HeadlessGraphics inner = new();

    public List<PictureTexture> Made { get; } = [];

    public IFont DefaultFont => inner.DefaultFont;
    public IFont BoldFont => inner.BoldFont;
    public ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name) => inner.LoadImage(encoded, name);
    public ITexture? LoadSvg(string svg, int width, int height, string name) => inner.LoadSvg(svg, width, height, name);

    public IDynamicTexture CreateDynamicTexture(int width, int height)
    {
        var texture = new PictureTexture(width, height);
        Made.Add(texture);
        return texture;
    }

    /// <summary>
    /// Render targets are refused outright, while Encode and Decode give fixed empty answers.
    /// </summary>
    public IRenderTarget CreateRenderTarget(int width, int height) => throw new NotSupportedException();
    public byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90) => [];
    public (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded) => null;

    internal sealed class PictureTexture(int width, int height) : IDynamicTexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte[] Pixels { get; } = new byte[width * height * 4];
        public int Updates { get; private set; }
        public bool Disposed { get; private set; }

        public bool Update(ReadOnlySpan<byte> rgba)
        {
            // Four bytes a pixel are required, so a 2 by 2 texture takes exactly 16. Any other
            // length returns false and leaves Pixels and Updates as they were.
            if (rgba.Length != Pixels.Length) return false;
            rgba.CopyTo(Pixels);
            Updates++;
            return true;
        }

        /// <summary>
        /// Only sets the flag, so the pixels can still be inspected afterwards.
        /// </summary>
        public void Dispose() => Disposed = true;
    }
}
