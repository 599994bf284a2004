/*
 * Tests that ImageHeader.TryRead finds format and size from the first bytes of a PNG or JPEG, and
 * names the reason when it can't. The helpers assemble bare headers without pixel data: PngHeader
 * for PNG, and Segment, Frame and Jpeg for JPEG. The Readable and Unreadable tables feed them to
 * one theory each.
 */
using System.Buffers.Binary;

namespace Zumvo.Engine.Tests.Drawing;

public sealed class ImageHeaderTests
{
    /// <summary>A PNG signature and IHDR chunk of the given size, and no image data.</summary>
    internal static byte[] PngHeader(uint width, uint height)
    {
        // Signature, chunk length, chunk type, 13 bytes of IHDR data and the checksum, 33 bytes in
        // all. The checksum stays zero, so these headers only suit a reader that does not verify
        // it.
        var b = new byte[8 + 4 + 4 + 13 + 4];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; // bit depth
        b[25] = 6; // RGBA
        return b;
    }

    private static byte[] Segment(byte code, params byte[] payload)
    {
        var b = new byte[4 + payload.Length];
        b[0] = 0xFF;
        b[1] = code;
        // A JPEG segment length counts its own two bytes but not the marker: a 5-byte payload is
        // stored as 7.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), (ushort)(payload.Length + 2));
        payload.CopyTo(b, 4);
        return b;
    }

    private static byte[] Frame(byte code, ushort width, ushort height)
    {
        var p = new byte[6];
        p[0] = 8;
        // A frame header stores height before width, so swapped reads would show up in the rows
        // with unequal sides.
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(1), height);
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(3), width);
        p[5] = 1; // one component (its entry left out: only the size is read)
        return Segment(code, p);
    }

    private static byte[] Jpeg(params byte[][] parts) => [0xFF, 0xD8, .. parts.SelectMany(p => p)];

    private static readonly byte[] App0 = Segment(0xE0, "JFIF\0"u8.ToArray());
    // A Huffman table whose bytes would read as a size of 0x4142 x 0x4344 if it were taken for a frame header.
    private static readonly byte[] Dht = Segment(0xC4, 8, 0x41, 0x42, 0x43, 0x44, 1);

    public static TheoryData<string, byte[], ImageFormat, int, int> Readable => new()
    {
        { "PNG", PngHeader(640, 480), ImageFormat.Png, 640, 480 },
        { "PNG claiming 16384 x 16384", PngHeader(16384, 16384), ImageFormat.Png, 16384, 16384 },
        { "baseline JPEG after APP0 and DHT", Jpeg(App0, Dht, Frame(0xC0, 300, 200)), ImageFormat.Jpeg, 300, 200 },
        { "progressive JPEG", Jpeg(App0, Frame(0xC2, 9000, 10)), ImageFormat.Jpeg, 9000, 10 },
        { "JPEG with fill bytes before a marker", Jpeg([0xFF, 0xFF], Frame(0xC1, 65535, 1)), ImageFormat.Jpeg, 65535, 1 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void TheSizeIsReadFromTheHeader(string what, byte[] bytes, ImageFormat format, int width, int height)
    {
        Assert.True(ImageHeader.TryRead(bytes, out var header, out var problem), what + ": " + problem);
        Assert.Equal(new ImageHeader(format, width, height), header);
    }

    /// <summary>
    /// The cuts fall at chosen places: 8 bytes leave only the PNG signature, 20 bytes leave the
    /// width but no height, and 7 bytes of a frame segment end after its height. Width 0x80000000
    /// is 2147483648, one more than an int can hold, and the message must still show it as a
    /// positive number.
    /// </summary>
    public static TheoryData<string, byte[], string> Unreadable => new()
    {
        { "nothing", [], "no bytes" },
        { "text", "<html>502</html>"u8.ToArray(), "not a PNG or JPEG" },
        { "GIF", "GIF89a\x01\0\x01\0"u8.ToArray(), "not a PNG or JPEG" },
        { "PNG signature alone", PngHeader(1, 1)[..8], "without its IHDR" },
        { "PNG cut inside IHDR", PngHeader(1, 1)[..20], "without its IHDR" },
        { "PNG of width 0", PngHeader(0, 10), "0x10" },
        { "PNG wider than any int", PngHeader(0x8000_0000, 1), "2147483648x1" },
        { "JPEG with image data before a frame header", Jpeg(App0, Segment(0xDA, 0)), "without a frame header" },
        { "JPEG cut inside its frame header", Jpeg(App0, Frame(0xC0, 10, 10)[..7]), "cut short" },
        { "JPEG of height 0 (stated later)", Jpeg(Frame(0xC0, 10, 0)), "10x0" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ABrokenOrForeignHeaderSaysWhy(string what, byte[] bytes, string reason)
    {
        Assert.False(ImageHeader.TryRead(bytes, out _, out var problem), what);
        // Only part of the message is compared, so its wording around the reason may change.
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }
}
