using System.Buffers.Binary;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// Turns one frame as the capture library delivers it into the portrait picture: a bitmap file (24- or 32-bit,
/// bottom-up or top-down; what uncompressed and YUV formats are transcoded to) or a JPEG or PNG (MJPEG cameras).
/// Every header field is checked against the bytes before a pixel is read. Not thread-safe: one per capture thread.
/// </summary>
internal sealed class WebcamFrameConverter
{
    private const int FileHeaderBytes = 14;
    private const int InfoHeaderBytes = 40;
    private const int BiRgb = 0;
    private const int BiBitfields = 3;

    private readonly PortraitCrop crop = new();
    private readonly EncodedFrameDecoder decoder = new();

    /// <summary>Writes the portrait picture of <paramref name="frame"/> into <paramref name="target"/>; false with a
    /// short reason (target untouched) when the frame is not one of the formats above or its header lies.</summary>
    public bool Convert(ReadOnlySpan<byte> frame, Span<byte> target, out string error)
    {
        if (frame.Length >= 2 && frame[0] == 'B' && frame[1] == 'M') return ConvertBitmap(frame, target, out error);
        if (EncodedFrameDecoder.LooksEncoded(frame)) return decoder.Decode(frame, target, out error);
        error = frame.Length == 0 ? "empty frame" : "unknown frame format";
        return false;
    }

    private bool ConvertBitmap(ReadOnlySpan<byte> frame, Span<byte> target, out string error)
    {
        if (frame.Length < FileHeaderBytes + InfoHeaderBytes) return Fail("bitmap header cut short", out error);
        var pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(frame[10..]);
        var info = frame[FileHeaderBytes..];
        var infoSize = BinaryPrimitives.ReadInt32LittleEndian(info);
        var width = BinaryPrimitives.ReadInt32LittleEndian(info[4..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(info[8..]);
        var bitCount = BinaryPrimitives.ReadUInt16LittleEndian(info[14..]);
        var compression = BinaryPrimitives.ReadInt32LittleEndian(info[16..]);

        if (infoSize < InfoHeaderBytes) return Fail($"bitmap info header of {infoSize} bytes", out error);
        if (height == int.MinValue) return Fail("bitmap height out of range", out error);
        var rows = Math.Abs(height);
        if (width <= 0 || rows == 0 || width > PortraitCrop.MaxSourceSide || rows > PortraitCrop.MaxSourceSide)
        {
            return Fail($"bitmap size {width}x{height} out of range", out error);
        }
        SourcePixelFormat format;
        if (bitCount == 24 && compression == BiRgb) format = SourcePixelFormat.Bgr24;
        else if (bitCount == 32 && compression is BiRgb or BiBitfields) format = SourcePixelFormat.Bgra32;
        else return Fail($"bitmap of {bitCount} bits, compression {compression}, is not supported", out error);
        if (compression == BiBitfields && !HasStandardMasks(frame)) return Fail("bitmap colour masks are not supported", out error);

        if (pixelOffset < FileHeaderBytes + infoSize || pixelOffset > frame.Length) return Fail("bitmap pixel offset out of range", out error);
        var pixels = frame[pixelOffset..];
        var rowBytes = width * PortraitCrop.BytesPerPixel(format);
        var paddedStride = (rowBytes + 3) & ~3;
        // Bitmap rows are padded to 4 bytes; some transcoders write them tight, so accept that when the size says so.
        var stride = (long)paddedStride * (rows - 1) + rowBytes <= pixels.Length ? paddedStride : rowBytes;
        if ((long)stride * (rows - 1) + rowBytes > pixels.Length) return Fail($"bitmap pixels cut short ({pixels.Length} bytes for {width}x{rows})", out error);

        crop.Scale(pixels, width, rows, stride, format, bottomUp: height > 0, target);
        error = "";
        return true;
    }

    // BI_BITFIELDS: red, green and blue masks follow the 40-byte header (or sit inside a larger one).
    private static bool HasStandardMasks(ReadOnlySpan<byte> frame)
    {
        var at = FileHeaderBytes + InfoHeaderBytes;
        if (frame.Length < at + 12) return false;
        return BinaryPrimitives.ReadUInt32LittleEndian(frame[at..]) == 0x00FF0000
            && BinaryPrimitives.ReadUInt32LittleEndian(frame[(at + 4)..]) == 0x0000FF00
            && BinaryPrimitives.ReadUInt32LittleEndian(frame[(at + 8)..]) == 0x000000FF;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
