/*
 * Tests the camera check from its rule for choosing a sentence up to the running card.
 * CameraAdvice.Sentence is checked alone with a table; the other tests switch on a card wired to a
 * fake host, camera, detector and graphics, then advance the world. A test sets the host's consent
 * and the devices first, activates the card, and takes one step before it touches provider.Last,
 * the camera that step opened. RunCamera then feeds frames at a chosen rate, and Advice, FrameRate
 * and the picture's brightness are read back.
 */
using Zumvo.Engine;
using Zumvo.Tests.Detection;
using Zumvo.Tests.Rope;

namespace Zumvo.Tests.Guide;

/// <summary>The guide's camera check: which sentence when, its small picture, and the camera only with consent.</summary>
public sealed class CameraCheckTests : IDisposable
{
    /// <summary>
    /// The default value has no flag set, meaning the detector asks for no change of place.
    /// </summary>
    private static readonly LocationState None = default;

    private readonly TestWorld w = new();
    private readonly FakeHost host = new();
    private readonly FakeCameraProvider provider = new();
    private readonly FakeJRSTSDK sdk = new();
    private readonly TempAppFolders folders = new();
    private readonly PictureGraphics graphics = new();
    private readonly GameObject card;
    private readonly CameraCheck check;

    public CameraCheckTests()
    {
        // Both model files get the descriptor for simulated detection, so the detector finds its
        // files without real models.
        folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, global::Zumvo.Detector.ActionDetector.SimulatedBodyDescriptor);
        folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, global::Zumvo.Detector.ActionDetector.SimulatedBodyDescriptor);
        w.World.SetService<IHost>(host);
        w.World.SetService<ICameraProvider>(provider);
        w.World.SetService<IJRSTSDK>(sdk);
        w.World.SetService<IAppFolders>(folders);
        w.World.SetService<IGraphics>(graphics);
        provider.DeviceList.Add(new CameraDevice("Front", true));
        provider.Frame = (1280, 720, 0);

        var canvas = w.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        card = canvas.CreateChild("CameraCheck");
        // Stays off until a test activates it, so consent, devices and frames can still be
        // arranged before the check starts.
        card.SetActive(false);
        card.AddComponent<RectTransform>();
        card.AddComponent<Image>();
        var picture = card.CreateChild("Picture").AddComponent<RawImage>();
        picture.RectTransform.SizeDelta = new(128, 72);
        var advice = card.CreateChild("Advice").AddComponent<Text>();
        check = card.AddComponent<CameraCheck>();
        check.picture = picture;
        check.txtAdvice = advice;
    }

    public void Dispose()
    {
        // The card goes first, so the check can let go of the camera and detector while their
        // folders still exist.
        w.World.Destroy(card);
        folders.Dispose();
    }

    /// <summary>
    /// Sets one flag by its place: 0 and 1 for the phone, 2 to 5 for the body. The body flags name
    /// the way to go, not the fault: body_far (4) leads to StepBack and body_close (5) to
    /// ComeCloser.
    /// </summary>
    private static LocationState Flag(int index)
    {
        var flags = new int[6];
        flags[index] = 1;
        return new LocationState
        {
            phone_up = flags[0], phone_down = flags[1], body_left = flags[2],
            body_right = flags[3], body_far = flags[4], body_close = flags[5],
        };
    }

    /// <summary>
    /// The rows fix the order of the checks: frame rate wins over darkness and place, as the row
    /// with 12 frames, brightness 10 and flag 4 shows. A null rate means not measured and raises no
    /// complaint. Missing feet matter for squat but not for rope, even with phone_down set.
    /// </summary>
    public static TheoryData<string, GameType, bool, float?, float, bool, LocationState, bool, string> Sentences => new()
    {
        { "no picture yet", GameType.Rope, false, null, 0, false, None, false, CameraAdvice.Opening },
        { "slow camera", GameType.Rope, true, 9.5f, 120, true, None, true, CameraAdvice.LowFrameRate },
        { "slow camera before the dark", GameType.Rope, true, 12f, 10, true, Flag(4), true, CameraAdvice.LowFrameRate },
        { "rate not measured yet", GameType.Rope, true, null, 120, true, None, true, CameraAdvice.Good },
        { "dark room", GameType.Rope, true, 30f, 30, true, None, true, CameraAdvice.TooDark },
        { "nobody there", GameType.Rope, true, 30f, 120, false, None, false, CameraAdvice.Nobody },
        { "head cut at the top", GameType.Rope, true, 30f, 120, true, Flag(0), true, CameraAdvice.HeadInView },
        { "feet far below, rope", GameType.Rope, true, 30f, 120, true, Flag(1), false, CameraAdvice.Good },
        { "feet far below, squat", GameType.Squat, true, 30f, 120, true, Flag(1), false, CameraAdvice.WholeBody },
        { "feet not seen, squat", GameType.Squat, true, 30f, 120, true, None, false, CameraAdvice.WholeBody },
        { "to move left", GameType.Rope, true, 30f, 120, true, Flag(2), true, CameraAdvice.MoveLeft },
        { "to move right", GameType.FruitSlice, true, 30f, 120, true, Flag(3), true, CameraAdvice.MoveRight },
        { "too close", GameType.Rope, true, 30f, 120, true, Flag(4), true, CameraAdvice.StepBack },
        { "too far", GameType.Squat, true, 30f, 120, true, Flag(5), true, CameraAdvice.ComeCloser },
        { "all well", GameType.Squat, true, 30f, 120, true, None, true, CameraAdvice.Good },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void One_sentence_says_what_to_change(string name, GameType game, bool picture, float? rate, float brightness, bool seen, LocationState location, bool feet, string expected)
    {
        Assert.Equal(expected, CameraAdvice.Sentence(game, picture, rate, brightness, seen, location, feet));
        // The name only labels the row in the test list; this line keeps the parameter in use.
        Assert.NotEmpty(name);
    }

    [Fact]
    public void Without_the_camera_allowed_nothing_is_shown_and_no_camera_is_opened()
    {
        host.Granted = false;
        card.SetActive(true);
        w.Run(2);

        Assert.Empty(provider.Opened);
        // The card must not ask for consent itself: it only looks at whether consent is there.
        Assert.Equal(0, host.Requests);
        Assert.All(card.Children, c => Assert.False(c.ActiveSelf));
        Assert.False(card.GetComponent<Image>()!.Enabled);
        Assert.Equal("", check.Advice);
    }

    [Fact]
    public void Without_any_camera_the_card_hides_once_the_wait_is_over()
    {
        host.Granted = true;
        provider.DeviceList.Clear();
        card.SetActive(true);
        // While the check still waits for a camera the card is visible; it hides only after the
        // wait has run out.
        w.Step();
        Assert.True(card.GetComponent<Image>()!.Enabled);

        w.Run(CameraOpening.CameraWaitSeconds + 1);

        Assert.False(card.GetComponent<Image>()!.Enabled);
        Assert.False(check.Running);
        Assert.Empty(host.Toasts);
    }

    [Fact]
    public void With_the_camera_allowed_the_picture_and_the_advice_follow_the_detector_until_the_guide_hides()
    {
        host.Granted = true;
        var tooClose = new SkipResultData { detect_state = 1, location_fit = 1, location_state = Flag(4) };
        // Two seconds at 30 frames a second use about 60 of these, so the queue cannot run dry
        // during the test.
        for (var i = 0; i < 400; i++) sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Skip: tooClose));
        card.SetActive(true);
        w.Step();
        provider.Last!.Paint((_, _) => 0xFFC8C8C8u);
        RunCamera(2, 30);

        Assert.Equal(["Front"], provider.Opened);
        Assert.True(check.Running);
        Assert.Equal(CameraAdvice.StepBack, check.Advice);
        Assert.Empty(host.Toasts);
        // One texture is made and then updated for each new picture; a new one per frame would
        // fail here. Its height of 144 is 9/16 of the long side, the shape of the 1280 × 720
        // frame.
        var texture = Assert.Single(graphics.Made);
        Assert.Equal((CameraCheck.PictureLongSide, 144), (texture.Width, texture.Height));
        Assert.True(texture.Updates > 10);
        // The detector receives the full camera frame, not the small picture.
        Assert.Contains(sdk.Calls, c => c.Function == "skip" && c.Width == 1280 && c.Height == 720);

        // The round takes the camera: hiding the guide releases it.
        card.SetActive(false);
        Assert.False(provider.Last!.IsPlaying);
        Assert.True(provider.Last.Disposed);
    }

    /// <summary>
    /// The first two rows trip one limit each. The third is quick and bright enough, and with no
    /// detector frames queued the advice falls through to Nobody.
    /// </summary>
    [Theory]
    [InlineData(10, 200, CameraAdvice.LowFrameRate)]
    [InlineData(30, 20, CameraAdvice.TooDark)]
    [InlineData(30, 200, CameraAdvice.Nobody)]
    public void The_frame_rate_and_the_brightness_are_measured_from_the_camera(int fps, int grey, string expected)
    {
        host.Granted = true;
        card.SetActive(true);
        w.Step();
        // Puts the same value in all three colour bytes with full alpha, so 20 becomes 0xFF141414
        // and the measured brightness must equal grey.
        provider.Last!.Paint((_, _) => 0xFF000000u | (uint)(grey << 16 | grey << 8 | grey));
        RunCamera(3, fps);

        Assert.Equal(expected, check.Advice);
        // A fifth either way allows for the measuring window: 8 to 12 for a camera at 10 frames,
        // 24 to 36 at 30.
        Assert.InRange(check.FrameRate!.Value, fps * 0.8f, fps * 1.2f);
        Assert.Equal(grey, check.Picture.Brightness, 1f);
    }

    // 60 frames a second, the camera delivering fps of them.
    private void RunCamera(double seconds, int fps)
    {
        var frames = (int)Math.Round(seconds * 60);
        var due = 0.0;
        for (var i = 0; i < frames; i++)
        {
            // Collects fractions of a camera frame: 30 a second adds 0.5 per step, so every second
            // step delivers. At most one frame goes out per step, so rates above 60 are not
            // reached.
            due += fps / 60.0;
            if (due >= 1 && provider.Last is { IsPlaying: true } cam)
            {
                due -= 1;
                // Delivered before the step, so the check can see the frame in that same step.
                cam.Deliver();
            }
            w.Step();
        }
    }
}
