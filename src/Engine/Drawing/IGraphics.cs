namespace Zumvo.Engine;

/// <summary>What the backend makes for the engine: textures from files, fonts, dynamic textures and render
/// targets, and image encoding. Registered as a world service. Failures return none with a log line.</summary>
public interface IGraphics
{
    /// <summary>The default UI font (CJK capable when the font package is installed).</summary>
    IFont DefaultFont { get; }

    /// <summary>A bold face of the default font, or the default font itself.</summary>
    IFont BoldFont { get; }

    /// <summary>A texture from encoded image bytes (PNG or JPEG, sniffed from the content).</summary>
    ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name);

    /// <summary>A texture rasterised from SVG text at the given size in pixels (0: the SVG's own size).</summary>
    ITexture? LoadSvg(string svg, int width, int height, string name);

    IDynamicTexture CreateDynamicTexture(int width, int height);

    IRenderTarget CreateRenderTarget(int width, int height);

    /// <summary>Encodes RGBA pixels (rows top to bottom) as PNG or JPEG (quality 0..100).</summary>
    byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90);

    /// <summary>Decodes PNG or JPEG bytes to RGBA pixels, or none.</summary>
    (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded);
}
