/*
 * Tests encoding and decoding of RGBA pixels through RaylibGraphics, with no window opened. PNG
 * must return the exact bytes, and JPEG only nearly the same colours, with full alpha. Input that
 * is no image decodes to null, and pixels that don't fit the stated size encode to an empty array.
 */
namespace Zumvo.Engine.Raylib.Tests;

public sealed class ImageCodingTests : IDisposable
{
    private readonly RaylibGraphics graphics = new();

    public void Dispose() => graphics.Dispose();

    // A 3x2 picture: opaque colours on the top row, partly transparent ones below.
    private static readonly byte[] Pixels =
    [
        255, 0, 0, 255, /**/ 0, 255, 0, 255, /**/ 0, 0, 255, 255,
        10, 20, 30, 128, /**/ 200, 100, 50, 1, /**/ 0, 0, 0, 0,
    ];

    [Fact]
    public void PngKeepsEveryValueIncludingStraightAlpha()
    {
        var png = graphics.Encode(Pixels, 3, 2, ImageFormat.Png);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        var decoded = graphics.Decode(png);

        Assert.NotNull(decoded);
        Assert.Equal((3, 2), (decoded.Value.Width, decoded.Value.Height));
        // The pixel 200, 100, 50 with alpha 1 is the strict one: multiplying by alpha on the way
        // would round its colours to almost nothing.
        Assert.Equal(Pixels, decoded.Value.Rgba);
    }

    [Fact]
    public void JpegComesBackCloseAndOpaque()
    {
        const int w = 32, h = 16;
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            var left = i % w < w / 2;
            (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = left ? ((byte)200, (byte)40, (byte)40, (byte)255) : ((byte)30, (byte)160, (byte)220, (byte)255);
        }
        var jpeg = graphics.Encode(rgba, w, h, ImageFormat.Jpeg, 95);
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);

        var decoded = graphics.Decode(jpeg);

        Assert.NotNull(decoded);
        var (pixels, dw, dh) = decoded.Value;
        Assert.Equal((w, h), (dw, dh));
        // One point well inside each half, away from the edge at x = 16 where JPEG may blend the
        // two colours.
        foreach (var (x, y) in new[] { (4, 8), (27, 8) })
        {
            var i = (y * w + x) * 4;
            for (var c = 0; c < 3; c++) Assert.InRange(pixels[i + c], rgba[i + c] - 12, rgba[i + c] + 12);
            // JPEG stores no alpha, so decoding has to fill in 255.
            Assert.Equal(255, pixels[i + 3]);
        }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })] // a PNG signature and nothing after it
    public void BytesThatAreNoImageDecodeToNone(byte[] bytes) => Assert.Null(graphics.Decode(bytes));

    /// <summary>
    /// A 3 x 2 picture needs 24 bytes, so 23 and 25 are both refused. For -3 x -2 the product is
    /// also 24, which means the sides must be checked as well as the length.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 23)]
    [InlineData(3, 2, 25)]
    [InlineData(0, 2, 0)]
    [InlineData(-3, -2, 24)]
    public void PixelsThatDoNotMatchTheSizeEncodeToNothing(int width, int height, int length) =>
        Assert.Empty(graphics.Encode(new byte[length], width, height, ImageFormat.Png));
}
