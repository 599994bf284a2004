/*
 * Tests that LoadImage judges an image by the size in its header and refuses one too large for a
 * texture. The oversized inputs are bare headers, small images with altered headers and one real
 * wide PNG. Each must give null, one log line and little allocation. The opposite test opens a
 * window and loads images up to and including the limit.
 */
using System.Buffers.Binary;

namespace Zumvo.Engine.Raylib.Tests;

/// <summary>Images whose stated size no texture can take are refused by their header, before any pixel is decoded.</summary>
[Collection(WindowCollection.Name)]
public sealed class ImageBombTests : IDisposable
{
    private readonly RaylibGraphics graphics = new();

    public void Dispose() => graphics.Dispose();

    private byte[] Png(int width, int height) => graphics.Encode(new byte[width * height * 4], width, height, ImageFormat.Png);

    /// <summary>A real small image whose header is rewritten to state another size.</summary>
    private byte[] Restated(ImageFormat format, int width, int height)
    {
        var bytes = graphics.Encode(new byte[16 * 8 * 4], 16, 8, format, 90);
        if (format == ImageFormat.Png)
        {
            // The width follows the 8-byte signature, the 4-byte chunk length and the 4-byte name,
            // hence byte 16, with the height after it. The chunk's checksum is left as it was.
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
            return bytes;
        }
        // FF C0 marks the start of a baseline JPEG frame. Two marker bytes, two of length and one
        // of precision come before the size, which puts the height at +5 and the width, second, at
        // +7.
        var sof = bytes.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sof + 7), (ushort)width);
        return bytes;
    }

    /// <summary>A PNG signature and an IHDR chunk stating the size, and no image data at all.</summary>
    private static byte[] HeaderOnly(int width, int height)
    {
        // Signature 8, chunk length 4, name 4, header data 13 and checksum 4 make 33 bytes. The
        // checksum stays zero.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Eight bits a channel, then colour type 6, which is RGB with alpha.
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    /// <summary>
    /// The property is static and has no graphics object, so each entry is a function that is given
    /// the test instance when the case runs.
    /// </summary>
    public static TheoryData<string, Func<ImageBombTests, byte[]>, string> Bombs => new()
    {
        { "PNG header of 16384 x 16384, no data", _ => HeaderOnly(16384, 16384), "16384x16384" },
        { "PNG header of 8193 x 1, no data", _ => HeaderOnly(8193, 1), "8193x1" },
        { "small PNG restated as 16384 x 16384", t => t.Restated(ImageFormat.Png, 16384, 16384), "16384x16384" },
        { "small JPEG restated as 9000 x 8", t => t.Restated(ImageFormat.Jpeg, 9000, 8), "9000x8" },
        { "real PNG of 8193 x 1", t => t.Png(8193, 1), "8193x1" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void AnImageLargerThanATextureIsRefusedByItsHeader(string what, Func<ImageBombTests, byte[]> make, string size)
    {
        // Built before the log and the allocation count begin, so that the cost of encoding is not
        // charged to LoadImage.
        var bytes = make(this);
        using var log = Log.Capture();
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var texture = graphics.LoadImage(bytes, "label.png");

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Null(texture);
        // Decoding 16384 x 16384 at four bytes a pixel would take 1 GiB. The counter sees only
        // managed memory allocated on this thread.
        Assert.True(allocated < 64 * 1024, $"{what}: {allocated} bytes allocated");
        var line = Assert.Single(log.Lines);
        Assert.Contains(size, line.Message, StringComparison.Ordinal);
        Assert.Contains($"largest side of {RaylibTexture.MaxSide}", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ImagesUpToTheTextureLimitBecomeTextures()
    {
        // Making a texture needs an open window, unlike the refusals above, which end before that
        // point.
        using var window = RaylibWindow.Open(new RaylibWindowOptions { Width = 360, Height = 640, TargetFps = 0 }) ?? throw new InvalidOperationException(
            "no window could be opened: these tests need a display; ./zumvo test runs them under Xvfb");
        foreach (var (w, h) in new[] { (3, 2), (RaylibTexture.MaxSide, 1) })
        {
            using var texture = graphics.LoadImage(Png(w, h), "label.png");
            Assert.NotNull(texture);
            Assert.Equal((w, h), (texture.Width, texture.Height));
        }
    }
}
