/*
 * Checks the listing and opening of webcams, the choice of a camera mode and the source an opened
 * webcam gives, with FakeWebcams in place of hardware. Opening through the provider adds a device
 * to the fake's Opened list; the test pushes frames in with Deliver and reads the outcome from the
 * source. Faults are planted on the fakes as exceptions and must come out as an empty list, a null
 * or a source that is not playing, with a log line and no throw. The mode choice is tested apart
 * from this, on plain lists of formats.
 */
using SkiaSharp;
using Zumvo.Desktop.Camera;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Camera;

public class WebcamProviderTests
{
    /// <summary>
    /// Size and rate are ordinary, so the pixel format alone makes this mode unusable.
    /// </summary>
    private static readonly WebcamFormat Unusable = new(WebcamPixelFormat.Unsupported, 1280, 720, 30);

    [Fact]
    public void WebcamsAreListedFrontFacingWithEqualNamesToldApartAndUnusableOnesLeftOut()
    {
        // The second of two equal names gains " (2)", and the blanks around the last name must be
        // trimmed.
        var fake = FakeWebcams.With("USB Camera", "USB Camera", "  Integrated Webcam ");
        // One webcam has only an unsupported mode and the next has no mode at all; both must be
        // left out.
        fake.Listed.Add(new WebcamInfo("Metadata node", [Unusable]));
        fake.Listed.Add(new WebcamInfo("No modes", []));

        var provider = new WebcamProvider(fake);

        Assert.Equal(["USB Camera", "USB Camera (2)", "Integrated Webcam"], provider.Devices.Select(d => d.Name));
        Assert.All(provider.Devices, d => Assert.True(d.IsFrontFacing));
    }

    [Fact]
    public void ASystemThatCannotListGivesNoWebcamsAndALogLine()
    {
        // Capturing starts before the provider exists, so a line logged during its construction is
        // caught too.
        using var log = Log.Capture();
        var fake = new FakeWebcams { ListFailure = new InvalidOperationException("no video subsystem") };

        var provider = new WebcamProvider(fake);

        Assert.Empty(provider.Devices);
        Assert.True(log.Contains("no video subsystem"));
    }

    [Theory]
    [InlineData("Integrated Webcam", "Integrated Webcam")]
    [InlineData("integrated webcam", "Integrated Webcam")]
    [InlineData("integrated", "Integrated Webcam")]
    [InlineData("USB Camera", "USB Camera")]
    [InlineData("usb", null)]
    [InlineData("Logi", null)]
    [InlineData("  ", null)]
    public void ANameGivenOnTheCommandLinePicksOneWebcam(string asked, string? expected)
    {
        // An exact name wins even when it also begins a longer one: "USB Camera" is found beside
        // "USB Camera Pro". A partial name must fit a single webcam, so "usb" fits two and gives
        // null, as do an unknown name and a blank one.
        var provider = new WebcamProvider(FakeWebcams.With("USB Camera", "USB Camera Pro", "Integrated Webcam"));

        Assert.Equal(expected, provider.Find(asked));
    }

    [Fact]
    public void ThePreferredWebcamIsListedFirst()
    {
        var provider = new WebcamProvider(FakeWebcams.With("A", "B", "C"));

        // Set after construction, the preference must still reorder the list; the others keep
        // their order.
        provider.Preferred = "C";

        Assert.Equal(["C", "A", "B"], provider.Devices.Select(d => d.Name));
    }

    /// <summary>
    /// The rows set one rule against another. A usable rate outweighs the exact size: 1920x1080 at
    /// 30 beats 1280x720 at 5. With size and rate equal, Yuyv beats Jpeg and Jpeg beats Rgb24. The
    /// nearest rate wins in both directions, 30 over 60 and 29.97 over 15. An unsupported format
    /// loses even when its size and rate match exactly.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Modes() => new()
    {
        // modes offered "pixels width height fps; ..." · request · expected mode
        { "Yuyv 1280 720 10; Jpeg 1280 720 30", 1280, 720, 30, "Jpeg 1280 720 30" },
        { "Yuyv 640 480 30; Jpeg 1280 720 30", 1280, 720, 30, "Jpeg 1280 720 30" },
        { "Jpeg 1920 1080 30; Jpeg 1280 720 30; Jpeg 640 360 30", 1280, 720, 30, "Jpeg 1280 720 30" },
        { "Jpeg 1920 1080 30; Yuyv 1280 720 5", 1280, 720, 30, "Jpeg 1920 1080 30" },
        { "Yuyv 1280 720 30; Jpeg 1280 720 30", 1280, 720, 30, "Yuyv 1280 720 30" },
        { "Jpeg 1280 720 60; Jpeg 1280 720 30", 1280, 720, 30, "Jpeg 1280 720 30" },
        { "Jpeg 1280 720 15; Jpeg 1280 720 29.97", 1280, 720, 30, "Jpeg 1280 720 29.97" },
        { "Rgb24 1280 720 30; Jpeg 1280 720 30", 1280, 720, 30, "Jpeg 1280 720 30" },
        { "Unsupported 1280 720 30; Rgb24 640 480 30", 1280, 720, 30, "Rgb24 640 480 30" },
        // A portrait request means its landscape twin: the picture is cut from the frame's centre.
        { "Jpeg 640 360 30; Jpeg 1280 720 30", 720, 1280, 30, "Jpeg 1280 720 30" },
        { "Jpeg 640 360 30; Jpeg 1280 720 30", 0, 0, 0, "Jpeg 1280 720 30" },
        { "Jpeg 1920 1080 30; Jpeg 1280 720 30", 1920, 1080, 30, "Jpeg 1920 1080 30" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheModeNearestTheRequestIsChosen(string offered, int width, int height, int fps, string expected)
    {
        var formats = offered.Split(';').Select(Mode).ToArray();

        // Choose returns an index into the list, not the mode itself.
        var chosen = WebcamFormatChoice.Choose(formats, width, height, fps);

        Assert.Equal(Mode(expected), formats[chosen]);
    }

    [Fact]
    public void NoUsableModeChoosesNone()
    {
        // A size of 0 by 0 rules out a mode even when its pixel format is supported, and -1 stands
        // for no choice.
        Assert.Equal(-1, WebcamFormatChoice.Choose([Unusable, new WebcamFormat(WebcamPixelFormat.Jpeg, 0, 0, 30)], 1280, 720, 30));
    }

    private static WebcamFormat Mode(string text)
    {
        // The order is pixels, width, height, fps. Trim removes the blank left after each
        // semicolon, without which the first part would be empty and Enum.Parse would throw. The
        // invariant culture keeps 29.97 readable where the decimal sign is a comma.
        var p = text.Trim().Split(' ');
        return new WebcamFormat(Enum.Parse<WebcamPixelFormat>(p[0]), int.Parse(p[1]), int.Parse(p[2]), double.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AnOpenedWebcamDeliversPortraitPicturesOnceStarted()
    {
        var fake = FakeWebcams.With("Cam");
        var provider = new WebcamProvider(fake);
        using var source = provider.Open("Cam", 1280, 720, 30)!;
        var device = fake.Opened.Single();
        var frame = TestImages.TopBottom(1280, 720, SKColors.Red, SKColors.Blue, SKEncodedImageFormat.Jpeg);

        // The webcam is open but not playing, so this frame must be dropped: the count and the
        // width stay 0.
        device.Deliver(frame);
        Assert.Equal(0, source.FrameCount);
        Assert.Equal(0, source.Width);

        source.Play();
        Assert.True(device.Started);
        device.Deliver(frame);
        // The same bytes again still count as a new frame, hence the 2 below.
        device.Deliver(frame);

        Assert.Equal(2, source.FrameCount);
        // The 1280x720 frame is already cropped to portrait, so the source reports no rotation
        // left to apply.
        Assert.Equal((PortraitCrop.Width, PortraitCrop.Height, 0), (source.Width, source.Height, source.RotationAngle));
        var picture = new byte[PortraitCrop.FrameBytes];
        Assert.True(source.CopyFrame(picture));
        Assert.True(TestImages.Near(TestImages.At(picture, 360, 100), SKColors.Red, 12));

        // Stopping must reach the device as well as the source's own state.
        source.Stop();
        Assert.False(device.Started);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void BadFramesAreSkippedAndEachFaultLoggedOnce()
    {
        using var log = Log.Capture();
        var fake = FakeWebcams.With("Cam");
        using var source = (WebcamSource)new WebcamProvider(fake).Open("Cam", 1280, 720, 30)!;
        source.Play();
        var device = fake.Opened.Single();

        // The same fault twice makes two skipped frames but one log line. The good frame after
        // them must still count, so a bad frame does not end the stream.
        device.Deliver([1, 2, 3]);
        device.Deliver([1, 2, 3]);
        device.Deliver(TestImages.Solid(64, 36, SKColors.Green));

        Assert.Equal(1, source.FrameCount);
        Assert.Equal(2, source.SkippedFrames);
        Assert.Single(log.Lines, l => l.Message.Contains("frame skipped"));
    }

    [Fact]
    public void OpeningFailuresGiveNoSourceAndALogLine()
    {
        using var log = Log.Capture();
        var fake = FakeWebcams.With("Cam");
        var provider = new WebcamProvider(fake);

        // OpenFailure is not set yet, so this null comes from the name alone.
        Assert.Null(provider.Open("Other", 1280, 720, 30));
        Assert.True(log.Contains("no webcam named \"Other\""));

        fake.OpenFailure = new IOException("device busy");
        Assert.Null(provider.Open("Cam", 1280, 720, 30));
        Assert.True(log.Contains("device busy"));
    }

    [Fact]
    public void AWebcamThatCannotStartIsNotPlaying()
    {
        using var log = Log.Capture();
        var fake = FakeWebcams.With("Cam");
        using var source = new WebcamProvider(fake).Open("Cam", 1280, 720, 30)!;
        // Set after Open has succeeded, so the failure arises in Play, which must log it and not
        // throw.
        fake.Opened.Single().StartFailure = new IOException("unplugged");

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.True(log.Contains("unplugged"));
    }

    [Fact]
    public void DisposingClosesTheDevice()
    {
        var fake = FakeWebcams.With("Cam");
        var source = new WebcamProvider(fake).Open("Cam", 1280, 720, 30)!;
        source.Play();

        // Disposed while playing, without Stop first: Dispose must both close the device and end
        // playback.
        source.Dispose();

        Assert.True(fake.Opened.Single().Disposed);
        Assert.False(source.IsPlaying);
    }
}
