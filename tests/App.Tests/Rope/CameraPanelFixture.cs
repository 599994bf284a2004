using System.Numerics;
using Game.Rope;
using Zumvo.Engine;
using Zumvo.Tests.Detection;

namespace Zumvo.Tests.Rope;

/// <summary>
/// A camera panel on a 720 × 1280 canvas in a headless world: a fake camera provider, the recording detector
/// (or another one), model files in temporary folders, graphics that keep pixels, and optionally a host.
/// </summary>
internal sealed class CameraPanelFixture : IDisposable
{
    public CameraPanelFixture(FakeHost? host = null, IJRSTSDK? sdk = null)
    {
        Host = host;
        if (host is not null) W.World.SetService<IHost>(host);
        Folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, global::Zumvo.Detector.ActionDetector.SimulatedBodyDescriptor);
        Folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, global::Zumvo.Detector.ActionDetector.SimulatedBodyDescriptor);
        var world = W.World;
        world.SetService<ICameraProvider>(Provider);
        world.SetService<IJRSTSDK>(sdk ?? Sdk);
        world.SetService<IAppFolders>(Folders);
        world.SetService<IGraphics>(Graphics);

        var canvas = W.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = canvas.CreateChild("UIRender");
        go.SetActive(false);
        go.AddComponent<RectTransform>().StretchToParent();
        var picture = go.CreateChild("Picture").AddComponent<RawImage>();
        var overlay = go.CreateChild("Overlay").AddComponent<Image>();
        overlay.RectTransform.StretchToParent();
        overlay.Color = new Color(242, 246, 255, 0);
        Panel = go.AddComponent<UIRender>();
        Panel.overlayImage = overlay;
        Picture = picture;
    }

    public TestWorld W { get; } = new();
    public FakeHost? Host { get; }
    public FakeCameraProvider Provider { get; } = new();
    public FakeJRSTSDK Sdk { get; } = new();
    public TempAppFolders Folders { get; } = new();
    public PictureGraphics Graphics { get; } = new();
    public UIRender Panel { get; }
    public RawImage Picture { get; }
    public FakeCameraSource? Camera => Provider.Last;

    /// <summary>Adds a listed camera device.</summary>
    public CameraPanelFixture WithDevice(string name = "Front", bool front = true)
    {
        Provider.DeviceList.Add(new CameraDevice(name, front));
        return this;
    }

    /// <summary>Opens the panel and runs frames until the camera runs (or <paramref name="seconds"/> pass).</summary>
    public void OpenAndRun(double seconds = 2)
    {
        Panel.Open();
        Run(seconds);
    }

    /// <summary>Runs 60 frames a second, with a new camera frame in every one.</summary>
    public void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            if (Camera is { IsPlaying: true } cam) cam.Deliver();
            W.Step();
        }
    }

    /// <summary>The app comes back to the foreground.</summary>
    public void ReturnToForeground()
    {
        W.World.SetApplicationPaused(true);
        W.World.SetApplicationPaused(false);
    }

    /// <summary>Where a point of the texture (UV, origin top-left) is drawn on the canvas.</summary>
    public Vector2 OnScreen(Vector2 uv)
    {
        var rect = Picture.RectTransform.Rect;
        var region = Picture.UvRect;
        var local = new Vector2(
            rect.X + (uv.X - region.X) / region.Width * rect.Width,
            rect.YMax - (uv.Y - region.Y) / region.Height * rect.Height);
        return Vector2.Transform(local, Picture.RectTransform.LocalToScreen);
    }

    public void Dispose()
    {
        W.World.Destroy(Panel.GameObject);
        Folders.Dispose();
    }
}
