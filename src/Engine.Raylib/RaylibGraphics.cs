namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IGraphics"/> on Raylib and Skia. Images and SVGs are decoded and rasterised with Skia and
/// uploaded as premultiplied, mipmapped, bilinearly filtered textures. The UI fonts are the CJK face found by
/// <see cref="FontLocator"/>; without it both fonts fall back, with one warning, to Raylib's built-in ASCII
/// font. Encoding and decoding work without a window; everything that makes a texture needs the open window
/// and the main thread, and so does disposing what it made. Dispose releases the fonts' atlases.
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    private readonly SkiaFont? regular;
    private readonly SkiaFont? bold;
    private readonly RaylibDefaultFont? fallback;

    /// <summary>Loads the UI fonts from <paramref name="fontDirectory"/>, or from where <see cref="FontLocator.Find()"/> finds them.</summary>
    public RaylibGraphics(string? fontDirectory = null)
    {
        var dir = fontDirectory ?? FontLocator.Find();
        if (dir is not null)
        {
            regular = SkiaFont.FromFile(Path.Combine(dir, FontLocator.RegularFile));
            var boldPath = Path.Combine(dir, FontLocator.BoldFile);
            bold = File.Exists(boldPath) ? SkiaFont.FromFile(boldPath) : null;
        }
        if (regular is null)
        {
            var looked = fontDirectory ?? string.Join(", ", FontLocator.Candidates(Environment.GetEnvironmentVariable(FontLocator.EnvironmentVariable), AppContext.BaseDirectory));
            Log.Warning($"no CJK font ({FontLocator.RegularFile}) in {looked}: text falls back to the built-in ASCII font; " +
                        $"./zumvo fetches the font, or set {FontLocator.EnvironmentVariable} to its folder");
            bold?.Dispose();
            bold = null;
            fallback = new RaylibDefaultFont();
        }
        else
        {
            Log.Info($"UI font {regular.Name}{(bold is null ? "" : $" and {bold.Name}")} from {dir}");
        }
        DefaultFont = (IFont?)regular ?? fallback!;
        BoldFont = (IFont?)bold ?? DefaultFont;
    }

    /// <inheritdoc />
    public IFont DefaultFont { get; }

    /// <inheritdoc />
    public IFont BoldFont { get; }

    /// <summary>True when the CJK font was loaded; false when text uses the built-in ASCII font.</summary>
    public bool HasCjkFont => regular is not null;

    /// <inheritdoc />
    /// <remarks>An image larger than a texture may be is refused by its header, before any pixel is decoded.</remarks>
    public ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name)
    {
        if (!SkiaImageCodec.HeaderFits(encoded, RaylibTexture.MaxSide, name)) return null;
        if (!RaylibTexture.CheckContext($"texture {name}")) return null;
        return SkiaImageCodec.Decode(encoded, premultiplied: true, name, RaylibTexture.MaxSide) is { } d
            ? RaylibTexture.FromPixels(d.Rgba, d.Width, d.Height, mipmaps: true, name)
            : null;
    }

    /// <summary>Where rasterised SVGs are kept between runs; none: every SVG is rasterised when loaded.</summary>
    public SvgRasterCache? SvgCache { get; set; }

    /// <inheritdoc />
    public ITexture? LoadSvg(string svg, int width, int height, string name)
    {
        if (!RaylibTexture.CheckContext($"texture {name}")) return null;
        var raster = SvgCache is { } cache ? cache.Rasterise(svg, width, height, name) : SkiaImageCodec.RasteriseSvg(svg, width, height, name);
        return raster is { } r
            ? RaylibTexture.FromPixels(r.Rgba, r.Width, r.Height, mipmaps: true, name)
            : null;
    }

    /// <inheritdoc />
    /// <exception cref="InvalidOperationException">No texture of that size can be made (a size outside 1..8192, or no window).</exception>
    public IDynamicTexture CreateDynamicTexture(int width, int height) =>
        RaylibDynamicTexture.Create(width, height) ?? throw new InvalidOperationException($"no dynamic texture {width}x{height} (see the log)");

    /// <inheritdoc />
    /// <exception cref="InvalidOperationException">No target of that size can be made (a size outside 1..8192, or no window).</exception>
    public IRenderTarget CreateRenderTarget(int width, int height) =>
        RaylibRenderTarget.Create(width, height) ?? throw new InvalidOperationException($"no render target {width}x{height} (see the log)");

    /// <inheritdoc />
    public byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90) =>
        SkiaImageCodec.Encode(rgba, width, height, format, quality);

    /// <inheritdoc />
    public (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded) =>
        SkiaImageCodec.Decode(encoded, premultiplied: false, "in memory");

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
        fallback?.Dispose();
    }
}
