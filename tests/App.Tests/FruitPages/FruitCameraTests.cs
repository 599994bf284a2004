/*
 * Checks the fruit-slice camera panel: which detections it passes on, and how it lays the camera
 * picture over the canvas. Running builds a world with a fake camera and detector, opens the panel
 * and lets it run for two seconds, so tests start with a live panel. Its Run delivers a camera
 * frame before each step, which leads the panel to call the detector. Tests then queue detector
 * results or read the panel's geometry. One test leaves Running out to see a panel that was never
 * opened.
 */
using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;
using Zumvo.Tests.Detection;
using Zumvo.Tests.Rope;

namespace Zumvo.Tests.FruitPages;

public sealed class FruitCameraTests
{
    /// <summary>A running fruit-slice camera panel on a 720 × 1280 canvas: a fake camera and detector, model files in temporary folders.</summary>
    private sealed class Running : IDisposable
    {
        public Running(int width = 720, int height = 1280, int angle = 0, FakeHost? host = null)
        {
            if (host is not null) W.World.SetService<IHost>(host);
            Provider.Frame = (width, height, angle);
            Folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, global::Zumvo.Detector.ActionDetector.SimulatedBodyDescriptor);
            Folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, global::Zumvo.Detector.ActionDetector.SimulatedBodyDescriptor);
            Provider.DeviceList.Add(new CameraDevice("Front", true));
            var world = W.World;
            world.SetService<ICameraProvider>(Provider);
            world.SetService<IJRSTSDK>(Sdk);
            world.SetService<IAppFolders>(Folders);
            world.SetService<IGraphics>(new PictureGraphics());
            // Half the frame rate used by Run, so a fixed step falls on every second frame.
            world.Time.FixedDeltaTime = 1f / 30;
            var go = W.Scene.CreateObject("Canvas");
            go.AddComponent<Canvas>();
            var panelObject = go.CreateChild("UIRender");
            // Kept inactive while its components and picture are set, so the panel does not wake
            // up half-built.
            panelObject.SetActive(false);
            panelObject.AddComponent<RectTransform>().StretchToParent();
            Picture = panelObject.CreateChild("Picture").AddComponent<RawImage>();
            Panel = panelObject.AddComponent<UIRender>();
            Panel.rawImage = Picture;
            // Keeps one entry per event, with null points as an empty array, so the list's length
            // counts the detections passed on.
            Panel.Detected += points => Detections.Add(points is null ? [] : points.Select(p => p.x).ToArray());
            Panel.Open();
            Run(2);
        }

        public TestWorld W { get; } = new();
        public FakeCameraProvider Provider { get; } = new();
        public FakeJRSTSDK Sdk { get; } = new();
        public TempAppFolders Folders { get; } = new();
        public UIRender Panel { get; }
        public RawImage Picture { get; }

        /// <summary>The x of every key point of each detection passed on.</summary>
        public List<float[]> Detections { get; } = [];

        /// <summary>Runs 60 frames a second with a new camera frame in each, 30 fixed steps a second.</summary>
        public void Run(double seconds)
        {
            for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                // The picture comes before the step so that this step can already use it. Before
                // the camera is started or while it is stopped, nothing is delivered and only time
                // passes.
                if (Provider.Last is { IsPlaying: true } cam) cam.Deliver();
                W.Step();
            }
        }

        public void Dispose()
        {
            // The panel goes first, while the folders with its model files still exist.
            W.World.Destroy(Panel.GameObject);
            Folders.Dispose();
        }
    }

    [Fact]
    public void EachSuccessfulDetectionPassesItsPointsOnAndFailedOnesChangeNothing()
    {
        using var f = new Running();
        Assert.Equal(UIRenderState.Running, f.Panel.State);
        // The start-up seconds have already made calls and detections; clearing both lets the
        // counts below start from zero.
        f.Sdk.Calls.Clear();
        f.Detections.Clear();
        // Three results in order: a success without a body, a failure with code 7 that does report
        // a body, and a success with a body.
        f.Sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(PointBase: 10, BodyIsExist: 0));
        f.Sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Code: 7, PointBase: 50, BodyIsExist: 1));
        f.Sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(PointBase: 300, BodyIsExist: 1));

        for (var i = 0; i < 3; i++)
        {
            // Runs frame by frame until the detector has been called once more, so each queued
            // result is checked before the next one is taken.
            var calls = f.Sdk.Calls.Count;
            while (f.Sdk.Calls.Count == calls) f.Run(1.0 / 60);
            if (i == 0) Assert.Equal(default(RectF), f.Panel.rectHead); // not present: no head box from this one
            if (i == 1)
            {
                // The failure leaves its code in result, but its points are not passed on and its
                // body gives no head box.
                Assert.Equal(7, f.Panel.result);
                Assert.Single(f.Detections);
                Assert.Equal(default(RectF), f.Panel.rectHead);
            }
        }

        Assert.All(f.Sdk.Calls.Take(3), c => Assert.Equal("fruit", c.Function));
        Assert.Equal(2, f.Detections.Count);
        Assert.Equal(10f, f.Detections[0][0]);
        // Key point 6 has its x at the base plus 6, here 306, which shows that the points come
        // from the third result.
        Assert.Equal(300f + 6, f.Detections[1][6]);
        Assert.Equal((0, 1), (f.Panel.result, f.Panel.fruitBodyData.detect_state));
        Assert.NotEqual(default(RectF), f.Panel.rectHead); // present: the head box follows the body
    }

    /// <summary>
    /// Angles 90 and 270 swap the sides, so 640 × 480 stands upright as 480 × 640. To cover 720 ×
    /// 1280 it is scaled by the larger of 1.5 and 2, which makes it 960 wide; the 240 too many are
    /// split evenly, so x starts at -120.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 720, 1280, 0f, 720f)]
    [InlineData(1280, 720, 90, 720, 1280, 0f, 720f)]
    [InlineData(480, 640, 0, 480, 640, -120f, 960f)]
    [InlineData(640, 480, 270, 480, 640, -120f, 960f)]
    public void ThePictureCoversTheScreenAndAKeyPointMapsToItsMirroredPlace(
        int width, int height, int angle, float uprightW, float uprightH, float rectX, float rectW)
    {
        using var f = new Running(width, height, angle);

        Assert.Equal(new Vector2(uprightW, uprightH), f.Panel.UprightSize);
        var rect = f.Panel.PictureRect;
        Assert.Equal((rectX, 0f, rectW, 1280f), (rect.X, rect.Y, rect.Width, rect.Height), new ApproxTuple());

        // The upright picture's top-left corner shows at the top-right of the picture's rect, as in a mirror.
        var corner = f.Panel.ToCanvas(Vector2.Zero)!.Value;
        Assert.Equal(rect.XMax, corner.X, 2);
        Assert.Equal(0f, corner.Y, 2);
        // A quarter from the left shows three quarters across because of the mirroring: for the
        // 960 wide picture, -120 + 720 = 600. Height is not mirrored, so the middle stays at 640.
        var middle = f.Panel.ToCanvas(new Vector2(uprightW / 4, uprightH / 2))!.Value;
        Assert.Equal(rect.X + rect.Width * 0.75f, middle.X, 2);
        Assert.Equal(640f, middle.Y, 2);
    }

    [Fact]
    public void BeforeTheCameraRunsThereIsNoPictureToMapOnto()
    {
        var w = new TestWorld();
        var go = w.Scene.CreateObject("UIRender");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var panel = go.AddComponent<UIRender>();

        // Without a camera picture the panel answers with empty values and null instead of
        // throwing, so callers of ToCanvas must handle null.
        Assert.Equal(Vector2.Zero, panel.UprightSize);
        Assert.Equal(default(RectF), panel.PictureRect);
        Assert.Null(panel.ToCanvas(new Vector2(10, 10)));
    }

    /// <summary>
    /// Compares rectangles with a tolerance of 0.01 per number, since scaling and centring are done
    /// in floating point.
    /// </summary>
    private sealed class ApproxTuple : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f
            && MathF.Abs(a.Item3 - b.Item3) < 0.01f && MathF.Abs(a.Item4 - b.Item4) < 0.01f;

        /// <summary>
        /// Tuples that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
