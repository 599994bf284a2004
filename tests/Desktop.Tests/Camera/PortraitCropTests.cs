/*
 * Checks PortraitCrop.Scale, which cuts the centred 9:16 part out of a frame and scales it to a
 * fixed RGBA picture. Most tests build a raw frame whose colours encode position or orientation,
 * scale it into the shared picture buffer and read pixels back. Others check that repeated calls
 * allocate nothing and that sizes which do not fit the buffers are refused.
 */
using SkiaSharp;
using Zumvo.Desktop.Camera;

namespace Zumvo.Desktop.Tests.Camera;

public class PortraitCropTests
{
    private const int W = PortraitCrop.Width, H = PortraitCrop.Height;

    private readonly PortraitCrop crop = new();
    private readonly byte[] picture = new byte[PortraitCrop.FrameBytes];

    // Red grows left to right across the frame, green top to bottom: a picture pixel's colour says where in the
    // frame it was taken from (to within a step of the gradient).
    private static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Spreads 0 to 255 over the width: at 1280 wide, x = 640 gives 128. Max keeps a
                // one-pixel side from dividing by zero.
                rgba[i] = (byte)Math.Round(255.0 * x / Math.Max(1, width - 1));
                rgba[i + 1] = (byte)Math.Round(255.0 * y / Math.Max(1, height - 1));
                rgba[i + 2] = 77;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    /// <summary>
    /// Inverse of Gradient for red: at 1280 wide, 128 maps back to about x = 642. One step of red
    /// covers some 5 pixels, hence the slack in the test.
    /// </summary>
    private static double FrameX(SKColor c, int width) => c.Red / 255.0 * (width - 1);

    private static double FrameY(SKColor c, int height) => c.Green / 255.0 * (height - 1);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 480)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(641, 479)]
    [InlineData(400, 1000)]
    public void TheCentre916OfTheFrameFillsThePicture(int width, int height)
    {
        crop.Scale(Gradient(width, height), width, height, width * 4, SourcePixelFormat.Rgba32, bottomUp: false, picture);

        // Worked out here from the frame alone: the widest 9:16 rectangle that fits, centred.
        double cropW = Math.Min(width, height * 9.0 / 16), cropH = Math.Min(height, width * 16.0 / 9);
        // For 1280 × 720 this gives cropW 405, left 437.5 and the full height. For 400 × 1000 the
        // width is the limit: cropH is 711.1 and top 144.4.
        double left = (width - cropW) / 2, top = (height - cropH) / 2;
        // One gradient step in frame pixels, plus 2 for rounding and blending: about 7 pixels at
        // 1280 wide.
        var slackX = (width - 1) / 255.0 + 2;
        var slackY = (height - 1) / 255.0 + 2;

        var centre = TestImages.At(picture, W / 2, H / 2);
        Assert.InRange(FrameX(centre, width), width / 2.0 - slackX, width / 2.0 + slackX);
        Assert.InRange(FrameY(centre, height), height / 2.0 - slackY, height / 2.0 + slackY);

        Assert.InRange(FrameX(TestImages.At(picture, 0, H / 2), width), left - slackX, left + slackX);
        // The last column kept is left + cropW - 1, which for 1280 × 720 is 841.5.
        Assert.InRange(FrameX(TestImages.At(picture, W - 1, H / 2), width), left + cropW - 1 - slackX, left + cropW - 1 + slackX);
        Assert.InRange(FrameY(TestImages.At(picture, W / 2, 0), height), top - slackY, top + slackY);
        Assert.InRange(FrameY(TestImages.At(picture, W / 2, H - 1), height), top + cropH - 1 - slackY, top + cropH - 1 + slackY);
    }

    /// <summary>
    /// Tiny and odd sizes put the crop's edges between pixels: 7 × 3 is cropped to 3 * 9 / 16 =
    /// 1.69 pixels wide. Blending there must neither change the colour nor reach outside the frame.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 7)]
    [InlineData(7, 3)]
    [InlineData(641, 479)]
    [InlineData(1281, 721)]
    public void AnOneColourFrameGivesAnOneColourOpaquePictureWhateverItsSizeAndRowPadding(int width, int height)
    {
        // Rows padded with bright bytes that must never be sampled; alpha 0 in the frame must not carry over.
        var stride = width * 4 + 12;
        var frame = new byte[stride * height];
        Array.Fill(frame, (byte)0xFF);
        for (var y = 0; y < height; y++)
        {
            // Rows start at y * stride, so the 12 bytes after each row keep the 0xFF fill.
            for (var x = 0; x < width; x++) new byte[] { 10, 120, 200, 0 }.CopyTo(frame, y * stride + x * 4);
        }

        crop.Scale(frame, width, height, stride, SourcePixelFormat.Rgba32, bottomUp: false, picture);

        for (var i = 0; i < picture.Length; i += 4)
        {
            if (picture[i] != 10 || picture[i + 1] != 120 || picture[i + 2] != 200 || picture[i + 3] != 255)
            {
                // i / 4 is the pixel's index, so the remainder by W is its column and the quotient
                // its row.
                Assert.Fail($"pixel {i / 4 % W},{i / 4 / W} is {picture[i]},{picture[i + 1]},{picture[i + 2]},{picture[i + 3]}");
            }
        }
    }

    [Theory]
    [InlineData(SourcePixelFormat.Rgba32, false)]
    [InlineData(SourcePixelFormat.Bgra32, false)]
    [InlineData(SourcePixelFormat.Bgra32, true)]
    [InlineData(SourcePixelFormat.Bgr24, false)]
    [InlineData(SourcePixelFormat.Bgr24, true)]
    public void ChannelsAndRowOrderComeOutUpright(SourcePixelFormat format, bool bottomUp)
    {
        // 64 × 36 is wider than 9:16, so the full height is kept and the picture's top and bottom
        // rows come from the two colour halves.
        const int width = 64, height = 36;
        var bpp = PortraitCrop.BytesPerPixel(format);
        var frame = new byte[width * bpp * height];
        for (var y = 0; y < height; y++)
        {
            // Picture row y: red above the middle, blue below; stored bottom row first when bottom-up.
            var stored = bottomUp ? height - 1 - y : y;
            var (r, g, b) = y < height / 2 ? ((byte)220, (byte)30, (byte)10) : ((byte)5, (byte)40, (byte)230);
            for (var x = 0; x < width; x++)
            {
                var i = (stored * width + x) * bpp;
                // Bgra32 and Bgr24 share the order of their first three bytes. A fourth byte,
                // where there is one, stays 0.
                if (format == SourcePixelFormat.Rgba32) (frame[i], frame[i + 1], frame[i + 2]) = (r, g, b);
                else (frame[i], frame[i + 1], frame[i + 2]) = (b, g, r);
            }
        }

        crop.Scale(frame, width, height, width * bpp, format, bottomUp, picture);

        // SKColor's three-value constructor sets alpha to 255, so equality also requires an opaque
        // picture, even from a frame with alpha 0.
        Assert.Equal(new SKColor(220, 30, 10), TestImages.At(picture, W / 2, 10));
        Assert.Equal(new SKColor(5, 40, 230), TestImages.At(picture, W / 2, H - 10));
    }

    [Fact]
    public void ConvertingAStreamOfFramesAllocatesNothing()
    {
        var frame = Gradient(1280, 720);
        // A first call outside the measurement takes any one-time allocation, such as a buffer
        // made for this frame size.
        crop.Scale(frame, 1280, 720, 1280 * 4, SourcePixelFormat.Rgba32, false, picture);

        // This counter covers the calling thread only, so other threads running tests cannot
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++) crop.Scale(frame, 1280, 720, 1280 * 4, SourcePixelFormat.Rgba32, false, picture);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each row breaks one rule: source a byte short, stride below a row's 256 bytes, target a
    /// pixel short, zero width, and a side one over the limit although its buffers fit.
    /// </summary>
    [Theory]
    [InlineData(64, 36, 64 * 4, 64 * 4 * 36 - 1, PortraitCrop.FrameBytes)]
    [InlineData(64, 36, 64 * 4 - 1, 64 * 4 * 36, PortraitCrop.FrameBytes)]
    [InlineData(64, 36, 64 * 4, 64 * 4 * 36, PortraitCrop.FrameBytes - 4)]
    [InlineData(0, 36, 0, 0, PortraitCrop.FrameBytes)]
    [InlineData(PortraitCrop.MaxSourceSide + 1, 1, (PortraitCrop.MaxSourceSide + 1) * 4, (PortraitCrop.MaxSourceSide + 1) * 4, PortraitCrop.FrameBytes)]
    public void SizesThatDoNotFitTheBuffersAreRefused(int width, int height, int stride, int sourceBytes, int targetBytes)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => crop.Scale(new byte[sourceBytes], width, height, stride, SourcePixelFormat.Rgba32, false, new byte[targetBytes]));
    }
}
