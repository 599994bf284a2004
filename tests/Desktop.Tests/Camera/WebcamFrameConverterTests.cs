/*
 * Feeds WebcamFrameConverter bitmap files, JPEG and PNG images and damaged bytes, and checks the
 * pixels it writes into a portrait picture. TestImages builds the frames in memory, mostly red
 * above blue, so a picture turned upside down shows in the samples taken near its top and bottom.
 * The converter and the picture buffer are fields, but xUnit makes a new instance for each case,
 * so nothing carries over from one case to the next.
 */
using SkiaSharp;
using Zumvo.Desktop.Camera;

namespace Zumvo.Desktop.Tests.Camera;

public class WebcamFrameConverterTests
{
    /// <summary>
    /// The three channels differ, so reading red and blue bytes in the wrong order turns Red into
    /// (10, 30, 220), which equals neither colour.
    /// </summary>
    private static readonly SKColor Red = new(220, 30, 10), Blue = new(5, 40, 230);

    private readonly WebcamFrameConverter converter = new();
    private readonly byte[] picture = new byte[PortraitCrop.FrameBytes];

    private static SKColor RedOverBlue(int x, int y, int height) => y < height / 2 ? Red : Blue;

    [Theory]
    [InlineData(1280, 720, 24, false, false)]
    [InlineData(1280, 720, 32, false, false)]
    [InlineData(640, 480, 24, true, false)]
    [InlineData(641, 479, 24, false, false)]
    [InlineData(641, 479, 24, false, true)]
    [InlineData(641, 479, 32, true, false)]
    public void BitmapFramesComeOutUprightInTheirColours(int width, int height, int bits, bool topDown, bool tightRows)
    {
        // A 641-pixel row at 24 bits takes 1923 bytes, which the bitmap format pads to 1924.
        // Widths of 640 and 1280 need no padding, so only the 641 cases at 24 bits show a wrong
        // row length.
        var frame = TestImages.BitmapFile(width, height, bits, topDown, (x, y) => RedOverBlue(x, y, height), tightRows);

        Assert.True(converter.Convert(frame, picture, out var error), error);

        Assert.Equal(Red, TestImages.At(picture, PortraitCrop.Width / 2, 20));
        Assert.Equal(Blue, TestImages.At(picture, PortraitCrop.Width / 2, PortraitCrop.Height - 20));
        // The outermost columns are sampled too, so bars left at the sides would fail.
        Assert.Equal(Red, TestImages.At(picture, 0, 20));
        Assert.Equal(Blue, TestImages.At(picture, PortraitCrop.Width - 1, PortraitCrop.Height - 20));
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Png)]
    public void EncodedFramesAreDecoded(SKEncodedImageFormat format)
    {
        var frame = TestImages.TopBottom(1280, 720, Red, Blue, format);

        Assert.True(converter.Convert(frame, picture, out var error), error);

        // JPEG is lossy, so the colours are compared within a tolerance instead of exactly.
        Assert.True(TestImages.Near(TestImages.At(picture, 360, 100), Red, 12));
        Assert.True(TestImages.Near(TestImages.At(picture, 360, 1180), Blue, 12));
    }

    public static TheoryData<string, byte[]> BadFrames()
    {
        var bmp = TestImages.BitmapFile(8, 6, 24, false, (_, _) => Red);
        var jpeg = TestImages.Solid(64, 36, Red, SKEncodedImageFormat.Jpeg);
        // Patches a copy, so each case breaks one field and the shared bitmap stays valid for the
        // next.
        byte[] With(byte[] source, int at, params byte[] bytes)
        {
            var copy = (byte[])source.Clone();
            bytes.CopyTo(copy, at);
            return copy;
        }
        // The patched offsets belong to the little-endian bitmap header: 10 is the pixel offset,
        // 18 the width, 28 the bits per pixel and 30 the compression. Bytes 0, 0, 0, 0x7F make a
        // width of 2130706432, which overflows a 32-bit int once multiplied by three bytes a
        // pixel.
        return new()
        {
            { "empty", [] },
            { "noise", [1, 2, 3, 4, 5, 6, 7, 8] },
            { "bitmap header cut short", bmp[..30] },
            { "bitmap pixels cut short", bmp[..^10] },
            { "16-bit bitmap", With(bmp, 28, 16, 0) },
            { "compressed bitmap", With(bmp, 30, 1, 0, 0, 0) },
            { "zero width", With(bmp, 18, 0, 0, 0, 0) },
            { "huge width", With(bmp, 18, 0, 0, 0, 0x7F) },
            { "pixel offset past the end", With(bmp, 10, 0, 0, 0, 0x10) },
            { "jpeg cut short", jpeg[..(jpeg.Length / 2)] },
            { "jpeg marker then noise", [0xFF, 0xD8, 0xFF, 0xE0, 9, 9, 9, 9, 9, 9] },
            { "png signature then noise", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void ABadFrameIsRefusedWithAReasonAndLeavesThePictureAlone(string what, byte[] frame)
    {
        // A value other than zero shows both a cleared picture and a partly written one.
        Array.Fill(picture, (byte)7);

        Assert.False(converter.Convert(frame, picture, out var error), what);

        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.All(picture, b => Assert.Equal(7, b));
    }

    [Fact]
    public void ConvertingBitmapFramesAllocatesNothing()
    {
        var frame = TestImages.BitmapFile(1280, 720, 24, false, (x, y) => RedOverBlue(x, y, 720));
        // The first conversion runs before the measurement, so one-time costs are not counted.
        Assert.True(converter.Convert(frame, picture, out _));

        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++) converter.Convert(frame, picture, out _);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
