using SkiaSharp;
using Svg.Skia;

namespace Zumvo.Engine.Raylib;

/// <summary>Image decoding, encoding and SVG rasterisation with Skia, into 8-bit RGBA rows (top row first). Needs no window; any thread.</summary>
internal static class SkiaImageCodec
{
    /// <summary>Largest side of an image decoded or rasterised.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// True when the header of a PNG or JPEG states a size within 1..<paramref name="maxSide"/>, read without
    /// decoding; false, with a log line giving the reason, when it does not or when the header is broken. Bytes of
    /// another kind pass: <see cref="Decode"/> checks them with Skia's own header read.
    /// </summary>
    public static bool HeaderFits(ReadOnlySpan<byte> encoded, int maxSide, string name)
    {
        if (ImageHeader.Sniff(encoded) is null) return true;
        if (!ImageHeader.TryRead(encoded, out var header, out var problem))
        {
            Log.Warning($"image {name} not decoded: {problem}");
            return false;
        }
        if (header.Width <= maxSide && header.Height <= maxSide) return true;
        Log.Warning($"image {name} not decoded: its {header.Format.ToString().ToUpperInvariant()} header states {header.Width}x{header.Height}, over the largest side of {maxSide}");
        return false;
    }

    /// <summary>Decodes PNG, JPEG or another format Skia sniffs, of sides up to <paramref name="maxSide"/> (at most
    /// <see cref="MaxSide"/>); the size is checked on the header before any pixel is allocated. None, with a log
    /// line, when it cannot.</summary>
    public static unsafe (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded, bool premultiplied, string name, int maxSide = MaxSide)
    {
        maxSide = Math.Clamp(maxSide, 1, MaxSide);
        if (encoded.IsEmpty)
        {
            Log.Warning($"image {name} not decoded: no bytes");
            return null;
        }
        if (!HeaderFits(encoded, maxSide, name)) return null;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            Log.Warning($"image {name} not decoded: not an image format Skia knows");
            return null;
        }
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0 || w > maxSide || h > maxSide)
        {
            Log.Warning($"image {name} not decoded: size {w}x{h} is outside 1..{maxSide}");
            return null;
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, premultiplied ? SKAlphaType.Premul : SKAlphaType.Unpremul);
        var pixels = new byte[w * h * 4];
        SKCodecResult result;
        fixed (byte* p = pixels) result = codec.GetPixels(info, (IntPtr)p);
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            Log.Warning($"image {name} not decoded: {result}");
            return null;
        }
        if (result == SKCodecResult.IncompleteInput) Log.Warning($"image {name} is truncated; the missing part is blank");
        return (pixels, w, h);
    }

    /// <summary>Encodes straight RGBA rows; an empty array, with a log line, when it cannot.</summary>
    public static unsafe byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || rgba.Length != width * height * 4)
        {
            Log.Error($"image not encoded: {rgba.Length} bytes for {width}x{height} RGBA");
            return [];
        }
        var skFormat = format switch
        {
            ImageFormat.Png => SKEncodedImageFormat.Png,
            ImageFormat.Jpeg => SKEncodedImageFormat.Jpeg,
            _ => (SKEncodedImageFormat?)null,
        };
        if (skFormat is null)
        {
            Log.Error($"image not encoded: unknown format {format}");
            return [];
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = rgba)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
            using var data = pixmap.Encode(skFormat.Value, Math.Clamp(quality, 0, 100));
            if (data is null)
            {
                Log.Error($"image {width}x{height} could not be encoded as {format}");
                return [];
            }
            return data.ToArray();
        }
    }

    /// <summary>
    /// Rasterises SVG text to premultiplied RGBA at <paramref name="width"/> × <paramref name="height"/>,
    /// stretched to fill; with one side 0 that side follows the SVG's aspect ratio, with both 0 the SVG's own
    /// size is used. None, with a log line, when the text is not a drawable SVG.
    /// </summary>
    public static unsafe (byte[] Rgba, int Width, int Height)? RasteriseSvg(string svg, int width, int height, string name)
    {
        if (width < 0 || height < 0 || width > MaxSide || height > MaxSide)
        {
            Log.Error($"SVG {name} not rasterised: size {width}x{height} is outside 0..{MaxSide}");
            return null;
        }
        using var document = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = document.FromSvg(svg);
        }
        catch (Exception e)
        {
            Log.Warning($"SVG {name} not rasterised: {e.Message}");
            return null;
        }
        var bounds = picture?.CullRect ?? SKRect.Empty;
        if (picture is null || !(bounds.Width > 0) || !(bounds.Height > 0))
        {
            Log.Warning($"SVG {name} not rasterised: no drawable picture with a size");
            return null;
        }
        var (w, h) = (width, height) switch
        {
            (0, 0) => ((int)MathF.Ceiling(bounds.Width), (int)MathF.Ceiling(bounds.Height)),
            (0, _) => (Math.Max(1, (int)MathF.Round(height * bounds.Width / bounds.Height)), height),
            (_, 0) => (width, Math.Max(1, (int)MathF.Round(width * bounds.Height / bounds.Width))),
            _ => (width, height),
        };
        if (w > MaxSide || h > MaxSide)
        {
            Log.Error($"SVG {name} not rasterised: size {w}x{h} is over {MaxSide}");
            return null;
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[w * h * 4];
        fixed (byte* p = pixels)
        {
            using var surface = SKSurface.Create(info, (IntPtr)p, w * 4);
            if (surface is null)
            {
                Log.Error($"SVG {name} not rasterised: no {w}x{h} surface");
                return null;
            }
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / bounds.Width, h / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return (pixels, w, h);
    }
}
