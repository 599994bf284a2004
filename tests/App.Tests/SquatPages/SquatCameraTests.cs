/*
 * Tests the squat camera panel UIRender on a headless world, through two fixtures. Inset builds
 * just the panel with its picture and hint and drives SetTip, so the slide can be checked frame by
 * frame. Running adds a fake camera, a fake detector SDK and temporary model folders, then opens
 * the panel and runs it for two seconds; after that, tests queue detector frames, answer the
 * permission question or read the picture's layout. Running owns the panel and the folders, so
 * tests hold it in a using declaration.
 */
using System.Numerics;
using Game.Squat;
using Zumvo.Engine;
using Zumvo.Tests.Detection;
using Zumvo.Tests.Rope;

namespace Zumvo.Tests.SquatPages;

public sealed class SquatCameraTests
{
    /// <summary>The squat camera panel with its inset and hint, as the template lays them out (hidden, off to the right).</summary>
    private sealed class Inset
    {
        public Inset()
        {
            var go = W.Scene.CreateObject("UIRender");
            // Inactive while it is put together, so the panel first becomes active with rawImage,
            // imgTip and txtTip set.
            go.SetActive(false);
            go.AddComponent<RectTransform>();
            Picture = go.CreateChild("Picture").AddComponent<RawImage>();
            Tip = go.CreateChild("Tip").AddComponent<Image>();
            Text = Tip.GameObject.CreateChild("Text").AddComponent<Text>();
            // Both start parked at HiddenX and inactive; X alone is changed, Y keeps its value.
            foreach (var rt in new[] { Picture.RectTransform, Tip.RectTransform })
            {
                rt.AnchoredPosition = new Vector2(UIRender.HiddenX, rt.AnchoredPosition.Y);
                rt.GameObject.SetActive(false);
            }
            Panel = go.AddComponent<UIRender>();
            Panel.rawImage = Picture;
            Panel.imgTip = Tip;
            Panel.txtTip = Text;
            go.SetActive(true);
        }

        /// <summary>
        /// Property initialisers run before the constructor body, which is why the constructor can
        /// already use W.
        /// </summary>
        public TestWorld W { get; } = new();
        public UIRender Panel { get; }
        public RawImage Picture { get; }
        public Image Tip { get; }
        public Text Text { get; }

        /// <summary>(shown, anchored x) of the inset and of the hint, which always move together.</summary>
        public (bool Shown, float X) State()
        {
            // These two asserts run on each call, so a test that merely reads the state also fails
            // when picture and hint drift apart.
            Assert.Equal(Picture.GameObject.ActiveSelf, Tip.GameObject.ActiveSelf);
            Assert.Equal(Picture.RectTransform.AnchoredPosition.X, Tip.RectTransform.AnchoredPosition.X, 3);
            return (Picture.GameObject.ActiveSelf, Picture.RectTransform.AnchoredPosition.X);
        }
    }

    /// <summary>
    /// The last text decides: a hint, then none, then another must end shown with the third text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "请后退一点" }, true, UIRender.ShownX, "请后退一点")]
    [InlineData(new[] { "" }, false, UIRender.HiddenX, "")]
    [InlineData(new[] { "请后退一点", "" }, false, UIRender.HiddenX, "")]
    [InlineData(new[] { "请后退一点", "请靠近一点" }, true, UIRender.ShownX, "请靠近一点")]
    [InlineData(new[] { "请后退一点", "", "请靠左一点" }, true, UIRender.ShownX, "请靠左一点")]
    public void TheHintSlidesInWithTextAndOutWithoutOnRealTime(string[] texts, bool shown, float x, string text)
    {
        var f = new Inset();
        f.W.World.Time.TimeScale = 0f; // the round may stand still; the hint still moves
        foreach (var t in texts)
        {
            f.Panel.SetTip(t);
            // 0.2 s is 12 frames, longer than a slide, so each text meets a panel at rest.
            f.W.Run(0.2);
        }

        // X is compared exactly here: the slide has to land on its end value, not just near it.
        Assert.Equal((shown, x), f.State());
        Assert.Equal(shown, f.Panel.isOpen);
        Assert.Equal(text, f.Text.Content);
    }

    [Fact]
    public void AHintShownAgainDuringTheSlideOutStaysShown()
    {
        var f = new Inset();
        f.Panel.SetTip("请后退一点");
        f.W.Run(0.2);

        f.Panel.SetTip("");
        f.W.Run(0.05);
        Assert.True(f.State().Shown); // still sliding out
        f.Panel.SetTip("请靠右一点");
        // 18 frames are more than the interrupted slide out would have needed, so a leftover hide
        // at its end would show up here.
        f.W.Run(0.3);

        Assert.Equal((true, UIRender.ShownX), f.State());
        Assert.Equal("请靠右一点", f.Text.Content);
    }

    [Fact]
    public void TheSlideInTakesATenthOfASecond()
    {
        var f = new Inset();
        f.Panel.SetTip("请后退一点");
        // Active at once, before a frame has run; it is the position that takes time.
        Assert.True(f.State().Shown);
        // Three frames are 0.05 s, half of the slide. The margin of 1 at both ends rules out an X
        // that has not left or has already arrived.
        f.W.Step(3, 1.0 / 60);
        Assert.InRange(f.State().X, UIRender.ShownX + 1, UIRender.HiddenX - 1);
        // Seven frames in all are about 0.117 s, one frame more than the 0.1 s needed.
        f.W.Step(4, 1.0 / 60);
        Assert.Equal(UIRender.ShownX, f.State().X, 3);
    }

    /// <summary>A running squat panel: a fake camera and detector, model files in temporary folders.</summary>
    private sealed class Running : IDisposable
    {
        public Running(int angle = 0, FakeHost? host = null)
        {
            if (host is not null) W.World.SetService<IHost>(host);
            // A sideways camera has its sides swapped: 1280 × 720 turned by 90 or 270 gives the
            // same upright 720 × 1280 as angle 0.
            Provider.Frame = angle is 90 or 270 ? (1280, 720, angle) : (720, 1280, angle);
            Folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, global::Zumvo.Detector.ActionDetector.SimulatedBodyDescriptor);
            Folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, global::Zumvo.Detector.ActionDetector.SimulatedBodyDescriptor);
            Provider.DeviceList.Add(new CameraDevice("Front", true));
            var world = W.World;
            world.SetService<ICameraProvider>(Provider);
            world.SetService<IJRSTSDK>(Sdk);
            world.SetService<IAppFolders>(Folders);
            world.SetService<IGraphics>(new PictureGraphics());
            world.Time.FixedDeltaTime = 1f / 30;
            var go = W.Scene.CreateObject("Canvas");
            go.AddComponent<Canvas>();
            var panelObject = go.CreateChild("UIRender");
            panelObject.SetActive(false);
            panelObject.AddComponent<RectTransform>().StretchToParent();
            Picture = panelObject.CreateChild("Picture").AddComponent<RawImage>();
            Picture.RectTransform.SizeDelta = new Vector2(256, 144);
            Panel = panelObject.AddComponent<UIRender>();
            Panel.rawImage = Picture;
            // Subscribed before Open, so that no record is missed.
            Panel.Detected += Detections.Add;
            Panel.Open();
            // Without a host the panel reaches Running in this time; with one that has not
            // answered yet, no camera is opened.
            Run(2);
        }

        public TestWorld W { get; } = new();
        public FakeCameraProvider Provider { get; } = new();
        public FakeJRSTSDK Sdk { get; } = new();
        public TempAppFolders Folders { get; } = new();
        public UIRender Panel { get; }
        public RawImage Picture { get; }
        public List<SquatResultData> Detections { get; } = [];

        /// <summary>Runs 60 frames a second with a new camera frame in each, 30 fixed steps a second.</summary>
        public void Run(double seconds)
        {
            // Rounded, not cut off, so that a product just short of a whole number does not lose a
            // frame.
            for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                // Delivered before the step, so the same step can pick the picture up. Until a
                // camera is playing, just time passes.
                if (Provider.Last is { IsPlaying: true } cam) cam.Deliver();
                W.Step();
            }
        }

        public void Dispose()
        {
            // The panel goes first, so the model files still exist while it shuts down.
            W.World.Destroy(Panel.GameObject);
            Folders.Dispose();
        }
    }

    [Fact]
    public void EachSuccessfulSquatRecordGoesOnAndFailedOnesChangeNothing()
    {
        using var f = new Running();
        Assert.Equal(UIRenderState.Running, f.Panel.State);
        // Drops what the two seconds of warm-up recorded, so the counts below cover the queued
        // frames alone.
        f.Sdk.Calls.Clear();
        f.Detections.Clear();
        // One good call with nobody present, one failed call (code 7) and one good call with a
        // person. The 99 of the failed call must not reach the panel or the Detected event.
        f.Sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Squat: new SquatResultData { kp_dist = 40, detect_result = 0 }));
        f.Sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Code: 7, Squat: new SquatResultData { kp_dist = 99, detect_result = 1 }));
        f.Sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Squat: new SquatResultData { kp_dist = 80, detect_result = 1, location_fit = 1 }));

        for (var i = 0; i < 3; i++)
        {
            // The detector is not called in each frame, so single frames are run until the call
            // count rises; each pass then looks at the panel right after one queued frame.
            var calls = f.Sdk.Calls.Count;
            while (f.Sdk.Calls.Count == calls) f.Run(1.0 / 60);
            if (i == 0) Assert.Equal(default(RectF), f.Panel.rectHead); // not present: no head box from this one
            if (i == 1)
            {
                Assert.Equal(7, f.Panel.result);
                Assert.Equal(40, f.Panel.squatResultData.kp_dist); // the failed frame left the record alone
                Assert.Equal(default(RectF), f.Panel.rectHead);
            }
        }

        Assert.All(f.Sdk.Calls.Take(3), c => Assert.Equal("squat", c.Function));
        Assert.Equal([40, 80], f.Detections.Select(d => d.kp_dist));
        Assert.Equal(1, f.Detections[1].location_fit);
        // The code of the last call has replaced the 7 of the failed one.
        Assert.Equal(0, f.Panel.result);
        Assert.NotEqual(default(RectF), f.Panel.rectHead); // present: the head box follows the body
    }

    /// <summary>
    /// The turn undoes the camera angle: angle and turn add up to 0 or 360 in each row.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(270, 90f)]
    [InlineData(90, -90f)]
    public void TheInsetKeepsItsTemplateSizeAndIsTurnedUprightAndMirrored(int angle, float turn)
    {
        using var f = new Running(angle);
        Assert.True(f.Panel.HasPicture);
        Assert.Equal(new Vector2(256, 144), f.Picture.RectTransform.SizeDelta);
        Assert.Equal(turn, f.Picture.RectTransform.LocalRotation, 3);
        // A negative size reads the texture backwards. Upright, the width is negative, which
        // mirrors left and right; after a quarter turn the texture's height runs across the
        // screen, so there the height is negative.
        Assert.Equal(angle == 0 ? new RectF(1, 0, -1, 1) : new RectF(0, 1, 1, -1), f.Picture.UvRect);
    }

    [Fact]
    public void ARefusalForGoodEndsTheSquatRound()
    {
        var host = new FakeHost();
        using var f = new Running(host: host);
        var round = f.W.Add<Squat>("Squat");
        round.StartGame();
        // The round is tied to the panel while the permission question is still open, so the
        // refusal below has a round to end.
        f.Panel.OpenedFor(round);

        host.Answer(granted: false, askAgain: false);

        // No step is run after the answer: the refusal itself ends the round and shows the toast.
        Assert.False(round.InRound);
        Assert.Equal([CameraOpening.PermissionDeniedToast], host.Toasts);
        Assert.Empty(f.Provider.Opened);
    }
}
