/*
 * Holds the webcam, clip and simulated sources to the same rules for frame size, whole-frame
 * copies and block reads. Open builds a source of the wanted kind, with or without a first frame,
 * and records it in owned so that Dispose can release it. The last test works on FrameExchange
 * directly and measures its allocations.
 */
using SkiaSharp;
using Zumvo.Desktop.Camera;
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Camera;

/// <summary>What every camera source promises the frame pipeline, checked on each kind with one frame shown.</summary>
public class CameraSourceContractTests : IDisposable
{
    /// <summary>
    /// 720 × 1280 pixels of 4 bytes, 3,686,400 in all.
    /// </summary>
    private const int FrameBytes = PortraitCrop.FrameBytes;

    private readonly ClipFolder folder = new();
    private readonly ManualClock clock = new();
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        // Sources go before the folder, since a clip source plays files from it.
        foreach (var o in owned) o.Dispose();
        folder.Dispose();
    }

    public static TheoryData<string> Kinds() => ["webcam", "clip", "simulated"];

    /// <summary>
    /// The webcam is started in either case and has no picture until the fake delivers one; the
    /// other two show their first frame on Play, so without a frame they are left unstarted.
    /// </summary>
    private ICameraSource Open(string kind, bool withFrame = true)
    {
        ICameraSource source;
        switch (kind)
        {
            case "webcam":
                var fake = FakeWebcams.With("Cam");
                source = new WebcamProvider(fake).Open("Cam", 1280, 720, 30)!;
                source.Play();
                if (withFrame) fake.Opened.Single().Deliver(TestImages.Solid(640, 480, SKColors.Orange));
                break;
            case "clip":
                folder.Frame("1.png", 1);
                // Decoding on the calling thread makes the frame available when Play returns, so
                // no test has to wait.
                source = new ClipSource("clip", ClipFrames.Open(folder.Path, out _)!, 30, clock, decodeOnWorker: false);
                if (withFrame) source.Play();
                break;
            default:
                source = new SimulatedCameraSource(new SimulatedBody(), clock);
                if (withFrame) source.Play();
                break;
        }
        owned.Add(source);
        return source;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CopyFrameTakesOnlyABufferOfTheFramesSize(string kind)
    {
        var source = Open(kind);
        Assert.Equal(FrameBytes, source.Width * source.Height * 4);

        // Covers an empty buffer, the webcam's own picture size, one pixel and one byte too few,
        // one pixel too many, and double the size.
        foreach (var length in new[] { 0, 640 * 480 * 4, FrameBytes - 4, FrameBytes - 1, FrameBytes + 4, 2 * FrameBytes })
        {
            // The 16 bytes beyond the span act as a guard: a refused copy must change nothing
            // inside the span or after it.
            var wrong = new byte[length + 16];
            Array.Fill(wrong, (byte)9);
            Assert.False(source.CopyFrame(wrong.AsSpan(0, length)), $"{length} bytes");
            Assert.All(wrong, b => Assert.Equal(9, b));
        }
        Assert.True(source.CopyFrame(new byte[FrameBytes]));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void NothingIsCopiedBeforeTheFirstFrame(string kind)
    {
        var source = Open(kind, withFrame: false);

        Assert.Equal((0, 0), (source.Width, source.Height));
        Assert.False(source.CopyFrame(new byte[FrameBytes]));
        Assert.False(source.ReadBlock(0, 0, 1, 1, new byte[4]));
    }

    /// <summary>
    /// The limits are exact: 711 + 10 = 721 passes the width of 720, and 399 bytes is one short of
    /// 10 × 10 × 4. A larger buffer is accepted, unlike in CopyFrame. In the last two rows 32-bit
    /// arithmetic would wrap: int.MaxValue + 2 turns negative, and int.MaxValue × 2 × 4 becomes -8,
    /// so a plain comparison would let them through.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 720, 1280, FrameBytes, true)]
    [InlineData(719, 1279, 1, 1, 4, true)]
    [InlineData(100, 200, 50, 60, 50 * 60 * 4 + 100, true)]
    [InlineData(-1, 0, 10, 10, 400, false)]
    [InlineData(0, -1, 10, 10, 400, false)]
    [InlineData(711, 0, 10, 10, 400, false)]
    [InlineData(0, 1271, 10, 10, 400, false)]
    [InlineData(0, 0, 0, 10, 400, false)]
    [InlineData(0, 0, 10, -10, 400, false)]
    [InlineData(0, 0, 10, 10, 399, false)]
    [InlineData(int.MaxValue, 0, 2, 1, 8, false)]
    [InlineData(0, 0, int.MaxValue, 2, 8, false)]
    public void ReadBlockStaysInsideTheFrameAndTheBuffer(int x, int y, int width, int height, int bufferBytes, bool expected)
    {
        foreach (var kind in new[] { "webcam", "clip", "simulated" })
        {
            var source = Open(kind);
            var buffer = new byte[bufferBytes];

            Assert.Equal(expected, source.ReadBlock(x, y, width, height, buffer));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ABlockHoldsTheSamePixelsAsTheWholeFrame(string kind)
    {
        var source = Open(kind);
        var whole = new byte[FrameBytes];
        Assert.True(source.CopyFrame(whole));
        var block = new byte[40 * 30 * 4];

        Assert.True(source.ReadBlock(300, 500, 40, 30, block));

        for (var row = 0; row < 30; row++)
        {
            // Rows of the frame are 720 pixels apart, while the block is packed at 40 × 4 = 160
            // bytes a row. Its first row starts at byte (500 × 720 + 300) × 4 = 1,441,200 of the
            // frame.
            Assert.Equal(whole.AsSpan(((500 + row) * 720 + 300) * 4, 160).ToArray(), block.AsSpan(row * 160, 160).ToArray());
        }
    }

    [Fact]
    public void PublishingAndCopyingPicturesAllocatesNothing()
    {
        var exchange = new FrameExchange();
        var filled = FrameExchange.NewBuffer();
        var copy = new byte[FrameBytes];
        var block = new byte[64];
        // Publish takes the buffer by reference, so each later call passes on whatever buffer the
        // variable holds by then.
        exchange.Publish(ref filled);
        for (var i = 0; i < 100; i++)
        {
            // Warm-up: first calls may be compiled (and allocate) at any tier, also when promoted to a later one.
            exchange.Publish(ref filled);
            exchange.CopyFrame(copy);
            exchange.ReadBlock(1, 2, 4, 4, block);
        }

        // The counter covers only this thread, so work elsewhere in the test run doesn't disturb
        // it; all buffers are created before it is read.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            exchange.Publish(ref filled);
            exchange.CopyFrame(copy);
            exchange.ReadBlock(1, 2, 4, 4, block);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
