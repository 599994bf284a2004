using System.Buffers.Binary;

namespace Zumvo.Engine;

/// <summary>Format and size of an encoded PNG or JPEG image, read from its header without decoding any pixel.</summary>
/// <param name="Format">PNG or JPEG.</param>
/// <param name="Width">Width in pixels, 1 or more.</param>
/// <param name="Height">Height in pixels, 1 or more.</param>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format named by the first bytes (the PNG signature, the JPEG start marker), or none.</summary>
    public static ImageFormat? Sniff(ReadOnlySpan<byte> encoded) =>
        encoded.StartsWith(PngSignature) ? ImageFormat.Png
        : encoded.Length >= 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 && encoded[2] == 0xFF ? ImageFormat.Jpeg
        : null;

    /// <summary>Reads the PNG IHDR chunk or the JPEG frame header (the first SOF marker). False, with the reason in
    /// <paramref name="problem"/>, for bytes of another kind, a header cut short, or a size of 0 or over
    /// <see cref="int.MaxValue"/>.</summary>
    public static bool TryRead(ReadOnlySpan<byte> encoded, out ImageHeader header, out string problem)
    {
        header = default;
        switch (Sniff(encoded))
        {
            case ImageFormat.Png:
                return TryReadPng(encoded, out header, out problem);
            case ImageFormat.Jpeg:
                return TryReadJpeg(encoded, out header, out problem);
            default:
                problem = encoded.IsEmpty ? "no bytes" : "not a PNG or JPEG image";
                return false;
        }
    }

    private static bool TryReadPng(ReadOnlySpan<byte> png, out ImageHeader header, out string problem)
    {
        header = default;
        // Signature, then the first chunk: length 13, type "IHDR", width and height (big-endian).
        if (png.Length < 8 + 8 + 8 || BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png[12..16].SequenceEqual("IHDR"u8))
        {
            problem = "PNG without its IHDR header";
            return false;
        }
        return Sized(ImageFormat.Png, BinaryPrimitives.ReadUInt32BigEndian(png[16..]), BinaryPrimitives.ReadUInt32BigEndian(png[20..]), out header, out problem);
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> jpeg, out ImageHeader header, out string problem)
    {
        header = default;
        var at = 2;
        while (true)
        {
            // A marker: one or more 0xFF, then its code.
            if (at >= jpeg.Length || jpeg[at] != 0xFF) break;
            while (at < jpeg.Length && jpeg[at] == 0xFF) at++;
            if (at >= jpeg.Length) break;
            var code = jpeg[at++];
            if (code is 0x01 or >= 0xD0 and <= 0xD7) continue; // stand-alone markers carry no length
            if (code is 0xD9 or 0xDA)
            {
                problem = "JPEG without a frame header before its image data";
                return false;
            }
            if (at + 2 > jpeg.Length) break;
            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[at..]);
            if (length < 2) break;
            // SOF0..SOF15, apart from DHT (C4), JPG (C8) and DAC (CC): precision, height, width.
            if (code is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7 || at + 7 > jpeg.Length) break;
                var height = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 3)..]);
                var width = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 5)..]);
                return Sized(ImageFormat.Jpeg, width, height, out header, out problem);
            }
            at += length;
        }
        problem = "JPEG header cut short or malformed";
        return false;
    }

    private static bool Sized(ImageFormat format, uint width, uint height, out ImageHeader header, out string problem)
    {
        header = default;
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
        {
            problem = $"{format.ToString().ToUpperInvariant()} header states a size of {width}x{height}";
            return false;
        }
        header = new ImageHeader(format, (int)width, (int)height);
        problem = "";
        return true;
    }
}
