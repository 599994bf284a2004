/*
 * Gives the tests a graphics backend that produces textures with a size but no pixels. Png.Header
 * builds the input that LoadImage accepts, so both must agree on the byte offsets of width and
 * height. Requests enter Calls before the input is checked, so failed decodes are counted too.
 */
using System.Buffers.Binary;

namespace Zumvo.Engine.Tests.Templating;

/// <summary>Stands in for the backend: "decodes" PNG headers and SVG sizes, and records what it was asked for.</summary>
internal sealed class FakeGraphics : IGraphics
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Throws, like the other members without fake behaviour, so a test that comes to depend on one
    /// fails at once.
    /// </summary>
    public IFont DefaultFont => throw new NotSupportedException();

    public IFont BoldFont => throw new NotSupportedException();

    public ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name)
    {
        Calls.Add($"image {name}");
        // Reading the height at offset 20 needs 24 bytes in all. Null tells the loader that
        // decoding failed.
        if (encoded.Length < 24 || !encoded[..8].SequenceEqual(Png.Signature)) return null;
        return new FakeTexture(BinaryPrimitives.ReadInt32BigEndian(encoded[16..]), BinaryPrimitives.ReadInt32BigEndian(encoded[20..]));
    }

    public ITexture? LoadSvg(string svg, int width, int height, string name)
    {
        Calls.Add($"svg {name} {width}x{height}");
        if (!svg.Contains("<svg", StringComparison.Ordinal)) return null;
        // A 0 leaves the size to the picture, which here is 24x16 whatever the markup states.
        return new FakeTexture(width == 0 ? 24 : width, height == 0 ? 16 : height);
    }

    public IDynamicTexture CreateDynamicTexture(int width, int height) => throw new NotSupportedException();

    public IRenderTarget CreateRenderTarget(int width, int height) => throw new NotSupportedException();

    public byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90) => throw new NotSupportedException();

    public (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded) => throw new NotSupportedException();
}

internal sealed class FakeTexture(int width, int height) : ITexture
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

/// <summary>The start of a PNG file: enough for <see cref="FakeGraphics"/> to read the size.</summary>
internal static class Png
{
    public static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Header(int width, int height)
    {
        // 33 bytes hold the signature (8), the chunk length (4), its type (4), 13 bytes of header
        // data and the checksum (4). What follows the height stays zero, so a real decoder would
        // refuse it.
        var bytes = new byte[33];
        Signature.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
