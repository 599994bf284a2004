/*
 * Plays clips of still frames through ClipSource and ClipProvider and checks which frame is on
 * show, how many have been counted and what is logged. Each test writes its frames into a
 * temporary folder, opens it, calls Play, moves a manual clock and reads back the centre pixel of
 * the copied picture. Every frame has its own colour, so a colour identifies a frame. Most sources
 * decode on the calling thread, which makes the result depend on the clock alone; one test goes
 * through the provider and waits for its worker. The folder, clock and picture buffer are shared
 * by the helpers within a test.
 */
using SkiaSharp;
using Zumvo.Desktop.Camera;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Camera;

public class ClipSourceTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.1 s at this rate. Most times in the tests fall mid-frame (0.05, 0.15), so
    /// rounding at a boundary cannot change which frame is due.
    /// </summary>
    private const double Fps = 10;

    private readonly ClipFolder folder = new();
    private readonly ManualClock clock = new();
    private readonly byte[] picture = new byte[PortraitCrop.FrameBytes];

    public void Dispose() => folder.Dispose();

    // Decodes on the calling thread, so the test sees exactly what is due on its clock.
    private ClipSource OpenHere(string path, double fps = Fps)
    {
        var frames = ClipFrames.Open(path, out var error);
        Assert.True(frames is not null, error);
        return new ClipSource("clip", frames, fps, clock, decodeOnWorker: false);
    }

    /// <summary>
    /// Overwrites the shared picture, so a later direct read of that buffer sees the frame from the
    /// latest call. It fails when the source has no picture yet.
    /// </summary>
    private SKColor Shown(ICameraSource source)
    {
        Assert.True(source.CopyFrame(picture));
        return TestImages.At(picture, PortraitCrop.Width / 2, PortraitCrop.Height / 2);
    }

    /// <summary>
    /// Takes a time on the clock, not a step: At(0.15) after At(0.05) advances by 0.1. Times within
    /// a test must therefore rise.
    /// </summary>
    private void At(double seconds) => clock.Advance(seconds - clock.Now);

    /// <summary>
    /// The frame due is floor(seconds * 10) % 3 in the order 1, 2, 10. So 0.25 gives index 2, which
    /// is frame10, 0.35 wraps to index 0, and 3.05 gives 30 % 3 = 0, frame1 after ten full loops.
    /// </summary>
    [Theory]
    [InlineData(0.00, 1)]
    [InlineData(0.05, 1)]
    [InlineData(0.15, 2)]
    [InlineData(0.25, 10)]
    [InlineData(0.35, 1)]
    [InlineData(0.45, 2)]
    [InlineData(3.05, 1)]
    public void FramesPlayInNumberOrderAtTheRateAndLoop(double seconds, int expected)
    {
        // Named so that text order would differ from number order.
        folder.Frame("frame10.png", 3);
        folder.Frame("frame2.png", 2);
        folder.Frame("frame1.png", 1);
        // Keyed by the number in the file name. Frame 10 uses colour 3 because ColourOf multiplies
        // by 40 and must stay within a byte.
        var colours = new Dictionary<int, SKColor> { [1] = ClipFolder.ColourOf(1), [2] = ClipFolder.ColourOf(2), [10] = ClipFolder.ColourOf(3) };
        using var source = OpenHere(folder.Path);

        source.Play();
        At(seconds);

        Assert.Equal(colours[expected], Shown(source));
    }

    [Fact]
    public void EachNewFrameCountsOnceAndNothingHappensBetweenFrames()
    {
        folder.Frame("1.png", 0);
        folder.Frame("2.png", 1);
        using var source = OpenHere(folder.Path);
        // Before Play there is no picture, so both the count and the size are zero.
        Assert.Equal(0, source.FrameCount);
        Assert.Equal(0, source.Width);

        source.Play();
        Assert.Equal(1, source.FrameCount);
        // Reading the count again without moving the clock must not count the same frame twice.
        Assert.Equal(1, source.FrameCount);
        At(0.05);
        Assert.Equal(1, source.FrameCount);
        At(0.15);
        Assert.Equal(2, source.FrameCount);
        // The size reported is that of the portrait picture, not the 32 × 18 of the files.
        Assert.Equal((PortraitCrop.Width, PortraitCrop.Height, 0), (source.Width, source.Height, source.RotationAngle));
    }

    [Fact]
    public void StoppingHoldsThePictureAndPlayCarriesOnFromIt()
    {
        for (var i = 1; i <= 4; i++) folder.Frame($"{i}.png", i);
        using var source = OpenHere(folder.Path);
        source.Play();
        At(0.15);
        Assert.Equal(ClipFolder.ColourOf(2), Shown(source));

        source.Stop();
        // Almost five seconds pass while stopped, yet the held picture must not change.
        At(5.0);
        Assert.False(source.IsPlaying);
        Assert.Equal(ClipFolder.ColourOf(2), Shown(source));

        // Play moves on to frame 3 at once instead of repeating frame 2, and frame 4 follows a
        // tenth of a second later.
        source.Play();
        Assert.Equal(ClipFolder.ColourOf(3), Shown(source));
        At(5.1);
        Assert.Equal(ClipFolder.ColourOf(4), Shown(source));
    }

    [Fact]
    public void ABadFrameIsSkippedWithOneLogLineAndTheOneBeforeStaysOnShow()
    {
        using var log = Log.Capture();
        folder.Frame("1.png", 1);
        // The .png name gets the file listed as a frame, but its bytes only begin like a PNG, so
        // the failure comes when it is decoded.
        folder.Write("2.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0]);
        folder.Frame("3.png", 3);
        using var source = OpenHere(folder.Path);

        source.Play();
        Assert.Equal(ClipFolder.ColourOf(1), Shown(source));
        At(0.15);
        Assert.Equal(ClipFolder.ColourOf(1), Shown(source));
        // The bad frame's turn passes without being counted, because no new picture was shown.
        Assert.Equal(1, source.FrameCount);
        At(0.25);
        Assert.Equal(ClipFolder.ColourOf(3), Shown(source));
        // Second pass: index 4 % 3 = 1 is the bad frame again, so frame 1 from the slot before it
        // is on show.
        At(0.45);
        Assert.Equal(ClipFolder.ColourOf(1), Shown(source));
        At(0.55);

        // The bad frame came due at 0.15 and again at 0.45, but only its first failure may be
        // logged, or a looping clip would flood the log.
        Assert.Single(log.Lines, l => l.Message.Contains("2.png"));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void AClipOfOnlyBadFramesStopsPlayingWithALogLine()
    {
        using var log = Log.Capture();
        // A few JPEG opening bytes and an empty file: both are listed by extension and neither
        // decodes.
        folder.Write("1.jpg", [0xFF, 0xD8, 0xFF, 1, 2]);
        folder.Write("2.png", []);
        using var source = OpenHere(folder.Path);

        source.Play();
        At(1);

        Assert.False(source.IsPlaying);
        // No picture was ever made, so there is none to hold and CopyFrame returns false.
        Assert.False(source.CopyFrame(picture));
        Assert.True(log.Contains("no frame could be read"));
    }

    [Fact]
    public void FramesOfAnySizeAndBothFormatsFillThePicture()
    {
        // One frame is wider than 9:16 and the other, 9 × 31, is narrower, so the crop cuts the
        // sides of the first and the top and bottom of the second. Corner pixels are checked to
        // show that no bars are left.
        folder.Write("1.jpg", TestImages.Solid(1920, 1080, SKColors.Red, SKEncodedImageFormat.Jpeg));
        folder.Write("2.png", TestImages.Solid(9, 31, SKColors.Blue));
        using var source = OpenHere(folder.Path);

        source.Play();
        // JPEG is lossy, so red is matched within 8 a channel, while the PNG's blue below must
        // match exactly.
        Assert.True(TestImages.Near(Shown(source), SKColors.Red, 8));
        Assert.True(TestImages.Near(TestImages.At(picture, 0, 0), SKColors.Red, 8));
        At(0.15);
        Assert.Equal(SKColors.Blue, Shown(source));
        Assert.Equal(SKColors.Blue, TestImages.At(picture, PortraitCrop.Width - 1, PortraitCrop.Height - 1));
    }

    [Fact]
    public void TheWorkerThreadDecodesAheadAndTheClipPlaysInOrder()
    {
        for (var i = 1; i <= 5; i++) folder.Frame($"{i}.png", i);
        var provider = ClipProvider.TryCreate(folder.Path, Fps, clock)!;
        // The times below follow the Fps given to TryCreate, not the 30 asked for here.
        using var source = provider.Open(provider.DeviceName, 720, 1280, 30)!;

        source.Play();
        // Seven steps over five frames cover the wrap: i = 7 is at 0.65 s and expects (7 - 1) % 5
        // + 1 = frame 2.
        for (var i = 1; i <= 7; i++)
        {
            At((i - 1 + 0.5) / Fps);
            // Waits for the worker only; the order is what is checked.
            Assert.True(SpinWait.SpinUntil(() => source.FrameCount >= i, TimeSpan.FromSeconds(20)), $"frame {i} never came");
            Assert.Equal(ClipFolder.ColourOf((i - 1) % 5 + 1), Shown(source));
        }
    }

    [Theory]
    [InlineData("missing", "no such file or folder")]
    [InlineData("empty folder", "no .png or .jpg frames")]
    [InlineData("text file", "not a folder of frames or an .avi file")]
    [InlineData("zero rate", "is not a frame rate")]
    public void AClipThatCannotBePlayedGivesNoProviderAndALogLine(string what, string message)
    {
        using var log = Log.Capture();
        folder.Write("notes.txt", [1]);
        // The last arm serves "zero rate": it writes a good frame so that only the rate can be at
        // fault. Its result is the file's path, which is why the call below passes the folder for
        // that case.
        var path = what switch
        {
            "missing" => Path.Combine(folder.Path, "nothing-here"),
            "empty folder" => Directory.CreateDirectory(Path.Combine(folder.Path, "empty")).FullName,
            "text file" => Path.Combine(folder.Path, "notes.txt"),
            _ => folder.Frame("1.png", 1),
        };

        Assert.Null(ClipProvider.TryCreate(what == "zero rate" ? folder.Path : path, what == "zero rate" ? 0 : Fps, clock));

        Assert.True(log.Contains(message), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void TheProviderListsTheClipAsItsOneFrontCamera()
    {
        folder.Frame("1.png", 1);

        var provider = ClipProvider.TryCreate(folder.Path, 24, clock)!;

        var device = Assert.Single(provider.Devices);
        Assert.True(device.IsFrontFacing);
        // Open matches on the device name, and an unknown name gives null rather than an
        // exception.
        Assert.Null(provider.Open("some webcam", 1280, 720, 30));
        using var source = provider.Open(device.Name, 1280, 720, 30);
        Assert.NotNull(source);
    }
}
