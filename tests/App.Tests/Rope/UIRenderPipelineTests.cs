/*
 * Runs the camera panel from the permission request to detection on live frames.
 * CameraPanelFixture supplies the world, a fake camera provider, a detection SDK and a host that
 * answers the consent, so a test can decide the order in which answers, cameras and foreground
 * returns arrive. Open asks for permission, waits for a usable camera, starts it and then feeds
 * its frames to the detector in fixed steps. Other tests check the layout of the picture on the
 * 720 by 1280 screen, and how a round creates the panel, reports its start and removes it.
 */
using System.Numerics;
using Game.Rope;
using Plinth;
using Zumvo.Detector;
using Zumvo.Engine;
using Zumvo.Tests.Detection;

namespace Zumvo.Tests.Rope;

public sealed class UIRenderPipelineTests
{
    [Fact]
    public void WithPermissionTheCameraOpensAndEveryFixedStepDetectsTheFrame()
    {
        // The rear camera is listed first, so opening "Front" shows that the choice goes by facing
        // and not by order.
        using var f = new CameraPanelFixture().WithDevice("Back", front: false).WithDevice("Front");
        f.Provider.Frame = (1280, 720, 270);
        // Detection numbers its frames from the world's shared counter, so the ids must run on
        // from 41 without a gap or a repeat.
        DetectionFrames.Of(f.W.World).Set(41);

        f.OpenAndRun();

        Assert.Equal(UIRenderState.Running, f.Panel.State);
        Assert.Equal(["Front"], f.Provider.Opened);
        // The rotation is passed on in quarter turns: 270 / 90 = 3.
        Assert.Equal(3, f.Panel.imageRotateType);
        Assert.Equal(1280 * 720 * 4, f.Panel.color32s!.Length);
        Assert.NotEqual(0, f.Panel.imagePtr);
        Assert.Single(f.Sdk.InitPaths);
        var calls = f.Sdk.Calls;
        Assert.True(calls.Count > 10, $"{calls.Count} detections");
        // The stride is the length of a row in bytes: 1280 pixels of 4 bytes make 5120. The size
        // is the frame's own, before it is turned upright.
        Assert.All(calls, c => Assert.Equal(("skip", 1280, 720, 5120, 3), (c.Function, c.Width, c.Height, c.Stride, c.Rotation)));
        Assert.Equal(Enumerable.Range(41, calls.Count).Select(i => (uint)i), calls.Select(c => c.FrameId));
        Assert.True(f.Panel.HasPicture);
        Assert.Equal(0, f.Panel.overlayImage!.Color.A); // faded away on real time
    }

    [Fact]
    public void GrantingTheConsentOpensTheCamera()
    {
        var host = new FakeHost();
        using var f = new CameraPanelFixture(host).WithDevice();

        f.OpenAndRun();
        // Until the consent is answered the panel only waits: one request, and no camera opened.
        Assert.Equal(1, host.Requests);
        Assert.Equal(UIRenderState.WaitingForPermission, f.Panel.State);
        Assert.Empty(f.Provider.Opened);

        host.Answer(granted: true);
        f.Run(2);

        Assert.Equal(UIRenderState.Running, f.Panel.State);
        Assert.Equal(["Front"], f.Provider.Opened);
        Assert.True(host.ScreenOn.LastOrDefault());
    }

    [Fact]
    public void APlainRefusalAsksAgainAndAReturnWhileTheConsentIsUpDecidesNothing()
    {
        var host = new FakeHost();
        using var f = new CameraPanelFixture(host).WithDevice();
        f.OpenAndRun();

        // A refusal that may be asked again is answered with a new request straight away, within
        // the call, so the count is 2 before any time has passed.
        host.Answer(granted: false, askAgain: true);
        Assert.Equal(2, host.Requests);

        f.ReturnToForeground(); // the consent is still up: no final refusal from this
        Assert.Equal(2, host.Requests);
        Assert.Empty(host.Toasts);

        host.Answer(granted: true);
        f.Run(2);
        Assert.Equal(UIRenderState.Running, f.Panel.State);
    }

    [Fact]
    public void ARefusalForGoodEndsTheRoundWithTheToastAndLeavesNoWorkout()
    {
        var host = new FakeHost();
        using var f = new CameraPanelFixture(host).WithDevice();
        var api = new WorkoutRecorder();
        // The round has to exist before the answer, because the refusal must end it.
        var round = RoundOn(f, api);
        f.Run(2);

        // With askAgain false another request would be pointless, so the panel shows the toast and
        // ends the round instead of waiting on.
        host.Answer(granted: false, askAgain: false);

        Assert.False(round.InRound);
        Assert.Equal([CameraOpening.PermissionDeniedToast], host.Toasts);
        Assert.Empty(f.Provider.Opened);
        Assert.Empty(api.Sent); // the round never started: no workout was opened on the server
    }

    [Fact]
    public void TheRoundsStartIsReportedOnceTheCameraPlays()
    {
        var host = new FakeHost();
        using var f = new CameraPanelFixture(host).WithDevice();
        var api = new WorkoutRecorder();
        RoundOn(f, api);
        f.Run(2);
        // The round has been started, but its report is held back while the consent is open.
        // Otherwise a refusal would leave a workout on the server that nobody played.
        Assert.Empty(api.Sent);

        host.Answer(granted: true);
        f.Run(2);

        Assert.Equal(UIRenderState.Running, f.Panel.State);
        Assert.Equal(["/api/fit/start"], api.Sent.Select(s => s.Path));
    }

    [Fact]
    public void TheOpenStepsRunOnceWhenTheAnswerAndTheForegroundReturnBothAsk()
    {
        var host = new FakeHost();
        // No device is listed yet, which keeps the open steps waiting long enough for the
        // foreground returns below to overlap with them.
        using var f = new CameraPanelFixture(host);
        f.OpenAndRun(0.5);

        host.Answer(granted: true); // the open steps now wait for a camera to be listed
        f.ReturnToForeground();
        f.Run(0.5);
        f.ReturnToForeground();
        // The camera turns up only after two returns. If either had begun a second run of the open
        // steps, two sources or two SDK initialisations would be counted below.
        f.WithDevice();
        f.Run(2);

        Assert.Equal(["Front"], f.Provider.Opened);
        Assert.Single(f.Provider.Sources);
        Assert.Single(f.Sdk.InitPaths); // one bridge
        Assert.Equal(UIRenderState.Running, f.Panel.State);
    }

    private const string Notice = "片段 /clips/a 无法播放：找不到这个文件或文件夹。已改用模拟身体（空格键跳一下）";

    [Theory]
    [InlineData("", true, null, UIRenderState.Running, CameraOpening.NoCameraSimulatedToast)]
    [InlineData("Back,Side", true, null, UIRenderState.Running, CameraOpening.NoCameraSimulatedToast)]
    [InlineData("", true, Notice, UIRenderState.Running, Notice)] // the provider says what was asked for and why it is not used
    [InlineData("", false, null, UIRenderState.Dark, CameraOpening.NoCameraToast)]
    [InlineData("Back,Side", false, null, UIRenderState.Dark, CameraOpening.NoCameraToast)]
    [InlineData("", false, Notice, UIRenderState.Dark, CameraOpening.NoCameraToast)] // nothing stands in: its stand-in is not claimed
    public void WithoutAUsableCameraThePlayerIsToldOnceAndTheSimulatedBodyStandsIn(string rearDevices, bool simulated, string? notice, UIRenderState state, string toast)
    {
        var host = new FakeHost { Granted = true };
        using var f = new CameraPanelFixture(host);
        // Cameras that do not face the player do not count as usable, so the rows with "Back,Side"
        // must end like those without a device.
        foreach (var name in rearDevices.Split(',', StringSplitOptions.RemoveEmptyEntries)) f.WithDevice(name, front: false);
        f.Provider.OffersSimulated = simulated;
        f.Provider.Notice = notice;

        // The panel gives a camera CameraWaitSeconds to appear before it settles for the simulated
        // body or goes dark, so the run has to outlast that wait.
        f.OpenAndRun(CameraOpening.CameraWaitSeconds + 2);
        Assert.Equal(state, f.Panel.State);
        Assert.Equal([toast], host.Toasts);
        var opened = simulated ? new[] { CameraOpening.SimulatedDeviceName } : Array.Empty<string>();
        // In the dark rows no source may have been created at all, not even one that failed to
        // start.
        Assert.Equal(opened, f.Provider.Sources.Select(s => s.DeviceName));

        // The return starts another search with the same outcome, which would repeat the toast if
        // the panel did not remember having shown it.
        f.ReturnToForeground(); // looks again, without a second word
        f.Run(CameraOpening.CameraWaitSeconds + 2);
        Assert.Single(host.Toasts);
    }

    [Fact]
    public void ACameraInPlaceOfTheOneAskedForOpensAndTheProvidersNoticeIsShownOnce()
    {
        var host = new FakeHost { Granted = true };
        using var f = new CameraPanelFixture(host).WithDevice("USB Camera");
        f.Provider.Notice = "未找到摄像头“Logi”（这台电脑上有：“USB Camera”），已改用“USB Camera”。";

        f.OpenAndRun();
        // The camera already runs at this point; the return must neither open it again nor repeat
        // the notice.
        f.ReturnToForeground();
        f.Run(2);

        Assert.Equal(UIRenderState.Running, f.Panel.State);
        Assert.Equal(["USB Camera"], f.Provider.Opened);
        Assert.Equal([f.Provider.Notice], host.Toasts);
    }

    [Fact]
    public void TheCameraStartKeepsTheFrameBufferThePictureMadeForTheFirstFrame()
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.Panel.Open();
        // One frame lets the panel start before the probe is created, which fixes the order of
        // their updates.
        f.Run(1 / 60.0);
        var buffers = new List<byte[]>();
        // Started after the panel, it looks after the panel's update in every frame, before the open steps carry on.
        f.W.Scene.CreateObject("Probe").AddComponent<FrameProbe>().Seen = () =>
        {
            // The first frame is held back past the camera's start, so that the buffer could be
            // made in two places: when the camera starts and when the picture takes its first
            // frame.
            if (f.Camera is { } camera) camera.DeliverOnPlay = false; // the first frame comes a frame after the start
            // Buffers are compared by reference, since a second array of the same size would
            // otherwise look like the first. More than one entry means that the buffer was
            // replaced during the opening.
            if (f.Panel.color32s is { } pixels && !buffers.Any(b => ReferenceEquals(b, pixels))) buffers.Add(pixels);
        };

        f.Run(2);

        Assert.Equal(UIRenderState.Running, f.Panel.State);
        Assert.Single(buffers);
        Assert.Same(buffers[0], f.Panel.color32s);
        Assert.True(f.Sdk.Calls.Count > 10, $"{f.Sdk.Calls.Count} detections");
        Assert.True(f.Panel.HasPicture);
    }

    /// <summary>
    /// Calls back once per update, which lets a test look at the panel between its own update and
    /// the later steps of the same frame.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public Action? Seen;

        protected override void Update() => Seen?.Invoke();
    }

    [Fact]
    public void ACameraThatChangesSizeIsNeverCopiedIntoTheOldBufferAndDetectionGoesOnAtTheNewSize()
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.OpenAndRun();
        // Marks where the old size ends, so that only detections made after the change are checked
        // for the new one.
        var before = f.Sdk.Calls.Count;

        f.Camera!.Resize(480, 640);
        f.Run(1);

        Assert.Equal(0, f.Camera.WrongSizeCopies);
        // The buffer has to be replaced along with the size, 4 bytes for each pixel; a frame of
        // another size does not fit the old one.
        Assert.Equal(480 * 640 * 4, f.Panel.color32s!.Length);
        var after = f.Sdk.Calls.Skip(before).ToList();
        Assert.True(after.Count > 10, $"{after.Count} detections after the change");
        Assert.All(after, c => Assert.Equal((480, 640), (c.Width, c.Height)));
        // Filling 720 by 1280 takes the larger of 720 / 480 = 1.5 and 1280 / 640 = 2. At 1.5 the
        // picture would be only 960 high, so it is doubled to 960 by 1280.
        Assert.Equal(new Vector2(960, 1280), f.Picture.RectTransform.SizeDelta); // laid out again for the new aspect
    }

    [Fact]
    public void SimulatedJumpsReachTheJumperThroughTheCameraPipeline()
    {
        var detector = new ActionDetector();
        // A managed detector replaces the recording SDK here, so the jumps pass through real
        // detection results rather than prepared ones.
        using var f = new CameraPanelFixture(sdk: new ManagedSdk(detector)).WithDevice();
        var round = RoundOn(f, new WorkoutRecorder());
        f.Run(2);
        // Checked before any jump, so that a detector which failed to load is not mistaken for
        // jumps that were missed.
        Assert.Null(f.Panel.DetectionUnavailable);

        for (var i = 0; i < 3; i++)
        {
            // Jumps are queued singly with half a second of running after each, which gives the
            // body time to finish one before the next begins.
            detector.SimulatedBody.QueueJump();
            f.Run(0.5);
        }

        Assert.Equal(3, round.onceJumps);
        Assert.Equal(1, f.Panel.skipResultData.detect_state);
        Assert.True(f.Panel.rectHead.Width > 0); // the body's head is followed
    }

    [Theory]
    [InlineData(1280, 720, 270)]
    [InlineData(1280, 720, 90)]
    [InlineData(720, 1280, 0)]
    [InlineData(720, 1280, 180)]
    public void ThePictureCoversTheScreenUprightAndMirrored(int width, int height, int angle)
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.Provider.Frame = (width, height, angle);
        f.OpenAndRun();

        // The four frames all stand 720 by 1280 once turned, which is exactly the screen, so the
        // picture must match it without any overhang.
        var bounds = f.Picture.RectTransform.ScreenBounds;
        AssertNear(new Vector2(0, 0), bounds.Min);
        AssertNear(new Vector2(720, 1280), bounds.Max);
        // The upright picture's top-left corner is drawn at the screen's top-right, and the other way round.
        var (topLeft, topRight) = UprightTopCorners(angle);
        AssertNear(new Vector2(720, 0), f.OnScreen(topLeft));
        AssertNear(new Vector2(0, 0), f.OnScreen(topRight));
    }

    [Theory]
    [InlineData(1280, 720, 0)] // a landscape webcam in the portrait window: filled in height
    [InlineData(640, 480, 90)]
    [InlineData(480, 640, 0)]
    public void ThePictureKeepsItsAspectAndFillsTheScreen(int width, int height, int angle)
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.Provider.Frame = (width, height, angle);
        f.OpenAndRun();

        var bounds = f.Picture.RectTransform.ScreenBounds;
        // The picture may reach beyond the screen but must leave no edge bare. The next check then
        // demands that one dimension fits exactly, which rules out needless enlargement.
        Assert.True(bounds.X <= 0.01f && bounds.Y <= 0.01f && bounds.XMax >= 719.99f && bounds.YMax >= 1279.99f, $"{bounds}");
        Assert.True(MathF.Abs(bounds.Width - 720) < 0.01f || MathF.Abs(bounds.Height - 1280) < 0.01f, $"{bounds}");
        // A quarter turn swaps the sides: 640 by 480 at 90 degrees stands 480 by 640 and has an
        // aspect of 0.75.
        var upright = angle is 90 or 270 ? height / (float)width : width / (float)height;
        Assert.Equal(upright, bounds.Width / bounds.Height, 3);
    }

    [Fact]
    public void ARoundOpensTheCameraPanelUnderTheDefaultCanvasAndItsExitDestroysIt()
    {
        using var f = new CameraPanelFixture().WithDevice();
        var w = f.W.World;
        w.SetService(new AssetLoader(w, new BuiltInResources(EveryTemplateFolder())));
        var root = w.CreateObject("UI");
        // The root stays inactive while the canvas and the template factory are set, so that both
        // are in place when the panel manager becomes active.
        root.SetActive(false);
        var ui = root.AddComponent<UIManager>();
        ui.defaultCanvas = root.CreateChild("Default").AddComponent<Canvas>();
        ui.TemplateFactory = (key, parent) => Templates.Instantiate(w, key, parent);
        root.SetActive(true);
        try
        {
            var rope = f.W.Add<Game.Rope.Rope>("Rope");
            rope.StartGame();
            f.Run(2);
            var panel = ui.Get<UIRender>();
            Assert.NotNull(panel);
            Assert.Equal(ui.defaultCanvas.GameObject, panel.GameObject.Parent);
            Assert.Equal(UIRenderState.Running, panel.State);
            Assert.True(panel.HasPicture);

            // Starting again without an exit must reuse the open panel; a second one would open
            // the camera twice.
            rope.StartGame(); // a second round keeps the same panel
            Assert.Same(panel, ui.Get<UIRender>());

            rope.ExitGame();
            Assert.Null(ui.Get<UIRender>());
            Assert.True(panel.Destroyed);
            // Destroying the panel has to release its camera as well, or the device would stay in
            // use after the round.
            Assert.True(f.Provider.Sources.Single(s => s.DeviceName == "Front").Disposed);
        }
        finally
        {
            // Runs even when an assertion above fails, so the panel manager does not outlive its
            // test.
            ui.Dispose();
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three levels up from its folder lies
    /// the root that holds assets. The test therefore needs the source tree in place where it runs.
    /// </summary>
    private static string EveryTemplateFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    /// <summary>Texture UVs of the upright picture's top-left and top-right corners for a frame turned by
    /// <paramref name="angle"/> clockwise to stand upright.</summary>
    private static (Vector2 TopLeft, Vector2 TopRight) UprightTopCorners(int angle) => angle switch
    {
        90 => (new Vector2(0, 1), new Vector2(0, 0)),
        180 => (new Vector2(1, 1), new Vector2(0, 1)),
        270 => (new Vector2(1, 0), new Vector2(1, 1)),
        _ => (new Vector2(0, 0), new Vector2(1, 0)),
    };

    /// <summary>
    /// Screen positions come from float arithmetic on scales and rotations, so a twentieth of a
    /// pixel is allowed instead of exact equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    /// <summary>A Free round of 100 started in the panel's world; the panel manager knows only the camera panel.</summary>
    private static Game.Rope.Rope RoundOn(CameraPanelFixture f, WorkoutRecorder api)
    {
        var ui = f.W.Scene.CreateObject("UI").AddComponent<UIManager>();
        ui.AddPanel(f.Panel);
        // The recorder must be in place before StartGame, so that it also catches a start report
        // sent at once when permission is already given.
        Login.Of(f.W.World).Poster = api;
        var rope = f.W.Add<Game.Rope.Rope>("Rope");
        rope.Guide = new RecordingView { targetValue = 100 };
        rope.GameModelType = GameModel.Free;
        rope.StartGame();
        return rope;
    }
}
