using System.Numerics;

namespace Zumvo.Engine.Raylib.Tests;

/// <summary>
/// Draws a lit box through the world's 3D system into a real window (360 x 640, the canvas at half size)
/// and reads the screenshot back. Set ZUMVO_TEST_SHOTS to a folder to keep the picture for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibRenderer3DTests : IDisposable
{
    private static readonly Color Background = new(30, 30, 40);

    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-3d-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void DrawsALitBoxOverTheLayerBelow()
    {
        var world = new World();
        var cameraObject = world.CreateObject("Camera");
        var cameraTransform = cameraObject.AddComponent<Transform3D>();
        cameraTransform.LocalPosition = new Vector3(0, 0, 7);
        cameraTransform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera3D>();

        // Light travelling to -x lights the faces turned to +x.
        var lightObject = world.CreateObject("Light");
        lightObject.AddComponent<Transform3D>().LookAt(new Vector3(-1, 0, -0.2f));
        var light = lightObject.AddComponent<Light3D>();
        light.Ambient = new Color(60, 60, 60);

        var box = world.CreateObject("Box");
        var boxTransform = box.AddComponent<Transform3D>();
        boxTransform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 35, 0));
        var renderer = box.AddComponent<MeshRenderer3D>();
        renderer.Mesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        renderer.Material.Color = new Color(220, 30, 30);

        var shot = Path.Combine(dir, "box.png");
        var system = new World3DRenderSystem();
        using (var window = OpenWindow())
        using (var renderer3D = new RaylibRenderer3D(window))
        {
            for (var frame = 0; frame < 2; frame++)
            {
                window.BeginFrame(Background);
                Assert.Equal(1, system.Draw(world, renderer3D));
                if (frame == 1) Assert.True(window.SaveScreenshot(shot));
                window.EndFrame();
            }
            Assert.Equal(1, renderer3D.UploadedMeshCount);
        }

        var image = LoadShot(shot);
        var centre = image.GetPixel(180, 320);
        Assert.True(centre.R > 100 && centre.G < 60 && centre.B < 60, $"centre {centre} is not red");

        var lit = ScreenPixel(image, camera, boxTransform.TransformPoint(new Vector3(0, 0, 1)));
        var shaded = ScreenPixel(image, camera, boxTransform.TransformPoint(new Vector3(-1, 0, 0)));
        Assert.True(lit.G < 60 && shaded.G < 60 && shaded.R > 20, $"faces {lit} and {shaded} are not red");
        Assert.True(lit.R > shaded.R + 60, $"the lit face {lit} is not brighter than the shaded one {shaded}");

        foreach (var (x, y) in new[] { (5, 5), (180, 30), (350, 630), (20, 320) })
        {
            var p = image.GetPixel(x, y);
            Assert.True(Near(p, Background), $"({x}, {y}) is {p}, not the background");
        }
    }

    private static Color ScreenPixel(RgbaImage image, Camera3D camera, Vector3 world)
    {
        var v = camera.WorldToViewport(world);
        return image.GetPixel((int)(v.X / 2), (int)(v.Y / 2));
    }

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    private static RaylibWindow OpenWindow() =>
        RaylibWindow.Open(new RaylibWindowOptions { Width = 360, Height = 640, TargetFps = 0 }) ?? throw new InvalidOperationException(
            "no window could be opened: these tests need a display; ./zumvo test runs them under Xvfb");

    private static RgbaImage LoadShot(string path)
    {
        var keep = Environment.GetEnvironmentVariable("ZUMVO_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, "raylib-3d-box.png"), overwrite: true);
        }
        var image = RgbaImage.Load(path);
        Assert.NotNull(image);
        Assert.Equal((360, 640), (image.Width, image.Height));
        return image;
    }
}
