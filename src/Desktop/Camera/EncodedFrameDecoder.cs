using SkiaSharp;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// Decodes a PNG or JPEG frame and crops it to the portrait picture. The decoded pixels go to a buffer kept
/// between frames (grown only for a larger frame); each call makes only the decoder's small native handles.
/// Not thread-safe: one instance per thread that decodes.
/// </summary>
internal sealed class EncodedFrameDecoder
{
    /// <summary>Most pixels a frame may have (an 8K frame); larger ones are refused before decoding.</summary>
    public const long MaxPixels = 7680L * 4320L;

    private readonly PortraitCrop crop = new();
    private byte[] pixels = [];

    /// <summary>True when the bytes start like a PNG or a JPEG.</summary>
    public static bool LooksEncoded(ReadOnlySpan<byte> data) => IsJpeg(data) || IsPng(data);

    /// <summary>True when the bytes start with a JPEG start-of-image marker.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    private static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes <paramref name="encoded"/> and writes its centre portrait into <paramref name="target"/>;
    /// false with a short reason (target untouched) when the bytes are not a whole, readable PNG or JPEG.</summary>
    public unsafe bool Decode(ReadOnlySpan<byte> encoded, Span<byte> target, out string error)
    {
        if (!LooksEncoded(encoded))
        {
            error = "not a PNG or JPEG image";
            return false;
        }
        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            if (codec is null)
            {
                error = "unreadable image data";
                return false;
            }
            var (width, height) = (codec.Info.Width, codec.Info.Height);
            if (width <= 0 || height <= 0 || width > PortraitCrop.MaxSourceSide || height > PortraitCrop.MaxSourceSide || (long)width * height > MaxPixels)
            {
                error = $"image size {width}x{height} out of range";
                return false;
            }
            var bytes = width * height * 4;
            if (pixels.Length < bytes) pixels = new byte[bytes];
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            SKCodecResult result;
            fixed (byte* p = pixels) result = codec.GetPixels(info, (IntPtr)p);
            if (result != SKCodecResult.Success)
            {
                error = result == SKCodecResult.IncompleteInput ? "image data cut short" : $"image could not be decoded ({result})";
                return false;
            }
            crop.Scale(pixels, width, height, width * 4, SourcePixelFormat.Rgba32, bottomUp: false, target);
            error = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"image could not be decoded: {e.Message}";
            return false;
        }
    }
}
