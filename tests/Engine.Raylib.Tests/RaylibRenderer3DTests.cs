/*
 * Checks the 3D path from world objects to screen pixels: meshes with light, textures and glass,
 * then particles and trails. A test builds a world, steps it with a FrameLoop if it has moving
 * parts, and lets World3DRenderSystem draw it through a RaylibRenderer3D for two or three frames,
 * saving the last. The camera component outlives the window, so ScreenPixel can later project a
 * world point into the saved picture and read the colour there. LitRun does the same along a line,
 * to measure how wide a ribbon looks.
 */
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

    /// <summary>
    /// Each test runs on its own instance of the class, so the folder is not shared between tests.
    /// </summary>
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
        // The turn brings two side faces into the camera's view: local +z now leans towards +x and
        // the light, while local -x leans away from the light but still shows.
        boxTransform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 35, 0));
        var renderer = box.AddComponent<MeshRenderer3D>();
        renderer.Mesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        renderer.Material.Color = new Color(220, 30, 30);

        var shot = Path.Combine(dir, "box.png");
        // The same system and renderer serve all frames of the test, so anything they keep between
        // frames is exercised as well.
        var system = new World3DRenderSystem();
        using (var window = OpenWindow())
        using (var renderer3D = new RaylibRenderer3D(window))
        {
            for (var frame = 0; frame < 2; frame++)
            {
                window.BeginFrame(Background);
                // The world holds one mesh, so one is the expected count in both frames.
                Assert.Equal(1, system.Draw(world, renderer3D));
                if (frame == 1) Assert.True(window.SaveScreenshot(shot));
                window.EndFrame();
            }
            // Still one after two frames: the mesh is uploaded once and reused. It has to be read
            // here, before the renderer is disposed.
            Assert.Equal(1, renderer3D.UploadedMeshCount);
        }

        var image = LoadShot(shot);
        var centre = image.GetPixel(180, 320);
        Assert.True(centre.R > 100 && centre.G < 60 && centre.B < 60, $"centre {centre} is not red");

        // The box is 2 wide, so its faces lie 1 from the centre; these local points are the
        // middles of the two visible side faces.
        var lit = ScreenPixel(image, camera, boxTransform.TransformPoint(new Vector3(0, 0, 1)));
        var shaded = ScreenPixel(image, camera, boxTransform.TransformPoint(new Vector3(-1, 0, 0)));
        // Red above 20 on the shaded face shows that the ambient light reaches it, as the directed
        // light comes from the other side.
        Assert.True(lit.G < 60 && shaded.G < 60 && shaded.R > 20, $"faces {lit} and {shaded} are not red");
        Assert.True(lit.R > shaded.R + 60, $"the lit face {lit} is not brighter than the shaded one {shaded}");

        // These are screen pixels, not canvas points, chosen away from the box. The camera is
        // given no clear colour here, so what BeginFrame painted must still be visible.
        foreach (var (x, y) in new[] { (5, 5), (180, 30), (350, 630), (20, 320) })
        {
            var p = image.GetPixel(x, y);
            Assert.True(Near(p, Background), $"({x}, {y}) is {p}, not the background");
        }
    }

    [Fact]
    public void DrawsATexturedPlaneUprightAndGlassBlendedOverItInAClearedViewport()
    {
        // Differs from Background, so the corner pixel tells whether the camera cleared its
        // viewport or left the layer below.
        var clear = new Color(0, 0, 120);
        var world = new World();
        var cameraObject = world.CreateObject("Camera");
        cameraObject.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 5);
        var camera = cameraObject.AddComponent<Camera3D>();
        camera.ClearColor = clear;

        var plane = world.CreateObject("Plane");
        plane.AddComponent<Transform3D>().LocalRotation = EulerAngles.ToQuaternion(new Vector3(90, 0, 0)); // faces +z, v down the screen
        var planeRenderer = plane.AddComponent<MeshRenderer3D>();
        planeRenderer.Mesh = MeshBuilder.Plane(2, 2);
        // Unlit, so the texture's colours reach the screen unshaded and can be compared with the
        // constants; the world has no light either.
        planeRenderer.Material.Unlit = true;

        // Glass in front of the bottom-right quadrant, and a box behind the plane that must stay hidden.
        var glass = world.CreateObject("Glass");
        // The pane is 0.1 thick around z = 1, so its front face is at z = 1.05, the depth used for
        // the probe point below.
        glass.AddComponent<Transform3D>().LocalPosition = new Vector3(0.5f, -0.5f, 1);
        var glassRenderer = glass.AddComponent<MeshRenderer3D>();
        glassRenderer.Mesh = MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.1f));
        glassRenderer.Material.Unlit = true;
        glassRenderer.Material.Alpha = 0.5f;
        var hidden = world.CreateObject("Hidden");
        // Sits behind the red quadrant. If depth were ignored, its own colour would replace the
        // red that is expected there.
        hidden.AddComponent<Transform3D>().LocalPosition = new Vector3(-0.5f, 0.5f, -1);
        var hiddenRenderer = hidden.AddComponent<MeshRenderer3D>();
        hiddenRenderer.Mesh = MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f));
        hiddenRenderer.Material.Color = Color.White;

        var shot = Path.Combine(dir, "plane.png");
        var system = new World3DRenderSystem();
        using (var window = OpenWindow())
        using (var graphics = new RaylibGraphics())
        using (var renderer3D = new RaylibRenderer3D(window))
        {
            // The texture can only be made once the window is open, so the material gets it here
            // and not where the world is built.
            var texture = graphics.LoadImage(graphics.Encode(Quadrants(64), 64, 64, ImageFormat.Png), "quadrants");
            Assert.NotNull(texture);
            planeRenderer.Material.Texture = texture;
            for (var frame = 0; frame < 2; frame++)
            {
                window.BeginFrame(Background);
                system.Draw(world, renderer3D);
                if (frame == 1) Assert.True(window.SaveScreenshot(shot));
                window.EndFrame();
            }
            // Released while the graphics and the window that it belongs to are still open.
            texture.Dispose();
        }

        var image = LoadShot(shot, "raylib-3d-plane.png");
        Assert.True(Near(image.GetPixel(5, 5), clear), $"corner {image.GetPixel(5, 5)} is not the clear colour");
        // Half white over yellow (240, 220, 20) is 247.5, 237.5 and 137.5, rounded up. The last
        // point must miss the glass: the line from the camera at z = 5 to (0.5, -0.3, 0) passes
        // the pane's front at about y = -0.24, just above its top edge at -0.25.
        var expected = new (Vector3 At, Color Colour)[]
        {
            (new Vector3(-0.5f, 0.5f, 0), Red),
            (new Vector3(0.5f, 0.5f, 0), Green),
            (new Vector3(-0.5f, -0.5f, 0), Blue),
            (new Vector3(0.5f, -0.5f, 1.05f), new Color(248, 238, 138)), // half white over yellow
            (new Vector3(0.5f, -0.3f, 0), Yellow), // yellow beside the glass, in its quadrant
        };
        foreach (var (at, colour) in expected)
        {
            var p = ScreenPixel(image, camera, at);
            Assert.True(Near(p, colour, 8), $"at {at}: {p}, expected {colour}");
        }
    }

    [Fact]
    public void DrawsParticlesAsSoftDotsAddedOrBlendedOverTheWorldAndHiddenBehindOpaqueMeshes()
    {
        var world = new World();
        var loop = new FrameLoop(world, new ManualClock());
        var cameraObject = world.CreateObject("Camera");
        cameraObject.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent<Camera3D>();

        var wall = world.CreateObject("Wall");
        wall.AddComponent<Transform3D>().LocalPosition = new Vector3(-1.5f, 0, 0);
        var wallRenderer = wall.AddComponent<MeshRenderer3D>();
        wallRenderer.Mesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        wallRenderer.Material.Color = Blue;
        wallRenderer.Material.Unlit = true;

        // Makes one still particle: a burst of one, no speed, a lifetime of 10 and the same start
        // and end colour, so neither place nor tint changes with age. The object is inactive while
        // the fields are set, so the system starts with these values and not with its defaults.
        ParticleSystem3D Dot(Vector3 at, Color colour, bool additive, float size = 1.5f)
        {
            var o = world.CreateObject("Dot");
            o.SetActive(false);
            o.AddComponent<Transform3D>().LocalPosition = at;
            var ps = o.AddComponent<ParticleSystem3D>();
            (ps.Burst, ps.Speed, ps.Size, ps.Lifetime, ps.StartColor, ps.EndColor, ps.Additive) =
                (1, Vector2.Zero, new Vector2(size, size), new Vector2(10, 10), colour, colour, additive);
            o.SetActive(true);
            return ps;
        }
        Dot(new Vector3(1.5f, 1.5f, 0), Red, additive: true);
        Dot(new Vector3(1.5f, -1.5f, 0), Color.White, additive: false);
        Dot(new Vector3(-1.5f, 0, -3), Color.White, additive: false); // behind the wall
        var burst = world.CreateObject("Burst");
        burst.SetActive(false);
        burst.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 3.5f, 0);
        var burstSystem = burst.AddComponent<ParticleSystem3D>();
        (burstSystem.Shape, burstSystem.Speed, burstSystem.Size, burstSystem.StartColor, burstSystem.EndColor) =
            (ParticleShape3D.Sphere, new Vector2(2, 4), new Vector2(0.3f, 0.6f), new Color(255, 190, 40), new Color(255, 60, 0, 0));
        burst.SetActive(true);
        // Ten steps of 0.02 are 0.2 seconds in all, far below the dots' lifetime, so they are
        // still alive when drawn.
        loop.Step(10, 0.02);

        var shot = Path.Combine(dir, "particles.png");
        var system = new World3DRenderSystem();
        using (var window = OpenWindow())
        using (var renderer3D = new RaylibRenderer3D(window))
        {
            for (var frame = 0; frame < 2; frame++)
            {
                window.BeginFrame(Background);
                system.Draw(world, renderer3D);
                if (frame == 1) Assert.True(window.SaveScreenshot(shot));
                window.EndFrame();
            }
        }

        var image = LoadShot(shot, "raylib-3d-particles.png");
        var added = ScreenPixel(image, camera, new Vector3(1.5f, 1.5f, 0));
        // Adding red to the background gives 30 + 220 = 250 in the red channel and 40 + 30 = 70 in
        // the blue one. Plain blending would leave blue near 30.
        Assert.True(added.R > 200 && Math.Abs(added.B - Background.B - Red.B) < 12, $"the added dot's middle {added} is not background plus red");
        var blended = ScreenPixel(image, camera, new Vector3(1.5f, -1.5f, 0));
        Assert.True(Near(blended, Color.White, 12), $"the blended dot's middle {blended} is not white");
        // The dot is 1.5 across, so its radius is 0.75 and this point is 96 percent of the way
        // out.
        var rim = ScreenPixel(image, camera, new Vector3(1.5f + 0.72f, -1.5f, 0));
        Assert.True(Near(rim, Background, 12), $"the dot's rim {rim} does not fade to the background");
        // At 0.4 of 0.75, roughly half-way out, red must lie strictly between the background and
        // white; a hard-edged disc would give one or the other.
        var soft = ScreenPixel(image, camera, new Vector3(1.5f + 0.4f, -1.5f, 0));
        Assert.True(soft.R > Background.R + 10 && soft.R < 235, $"half-way out {soft} is not in between: the dot is not soft");
        // The wall is 2 deep around z = 0, so z = 1 is its front face.
        var hidden = ScreenPixel(image, camera, new Vector3(-1.5f, 0, 1));
        Assert.True(Near(hidden, Blue, 8), $"the wall {hidden} shows the dot behind it");
        // The burst moves, so no pixel is compared for it; only its number of live particles is
        // checked.
        Assert.True(burstSystem.ParticleCount > 10);
    }

    [Fact]
    public void DrawsATrailAlongACurveTaperingAndFadingAndAddedOverTheWorld()
    {
        var world = new World();
        var loop = new FrameLoop(world, new ManualClock());
        var cameraObject = world.CreateObject("Camera");
        cameraObject.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent<Camera3D>();

        var wall = world.CreateObject("Wall");
        // The wall stands at z = -1, behind the ribbon's plane at z = 0, so the ribbon passes in
        // front of it.
        wall.AddComponent<Transform3D>().LocalPosition = new Vector3(-1.4f, 0.4f, -1f);
        var wallRenderer = wall.AddComponent<MeshRenderer3D>();
        wallRenderer.Mesh = MeshBuilder.Box(new Vector3(2, 2, 0.2f));
        wallRenderer.Material.Color = Blue;
        wallRenderer.Material.Unlit = true;

        var hand = world.CreateObject("Hand");
        var handTransform = hand.AddComponent<Transform3D>();
        var trail = hand.AddComponent<TrailRenderer3D>();
        (trail.Time, trail.Width, trail.EndWidth, trail.StartColor, trail.EndColor) =
            (1f, 0.8f, 0.1f, new Color(255, 235, 120), new Color(255, 60, 200, 0));
        // A swing from the lower left up and round to the right, over the wall.
        static Vector3 Curve(float s) => new(-3.5f + 7f * s, -3f + 5f * MathF.Sin(s * MathF.PI * 0.8f), 0);
        // Positions are taken at i / 60, so the loop stops at 50 / 60 and leaves room on the curve
        // for the steps made while drawing. The 51 steps take 0.85 seconds, less than the trail's
        // time of 1, so its start has not expired yet.
        const int Frames = 50;
        for (var i = 0; i <= Frames; i++)
        {
            // The object is moved before the step, so that the step sees the new position.
            handTransform.Position = Curve(i / (float)(Frames + 10));
            loop.Step(1, 1.0 / 60);
        }

        var shot = Path.Combine(dir, "trail.png");
        var system = new World3DRenderSystem();
        int uploads;
        using (var window = OpenWindow())
        using (var renderer3D = new RaylibRenderer3D(window))
        {
            // One frame for the first upload, then two that move the object on to 51 / 60 and 52 /
            // 60 and draw the changed ribbon; the last is saved.
            for (var frame = 0; frame < 3; frame++)
            {
                if (frame > 0)
                {
                    // The ribbon is rebuilt every frame: drawn again from the same uploaded mesh.
                    handTransform.Position = Curve((Frames + frame) / (float)(Frames + 10));
                    loop.Step(1, 1.0 / 60);
                }
                window.BeginFrame(Background);
                system.Draw(world, renderer3D);
                if (frame == 2) Assert.True(window.SaveScreenshot(shot));
                window.EndFrame();
            }
            // Copied out because the renderer is gone by the time of the check. A ribbon uploaded
            // afresh for each frame would give 4 instead of 2.
            uploads = renderer3D.FullUploads;
        }
        Assert.Equal(2, uploads); // the wall and the ribbon, once each

        var image = LoadShot(shot, "raylib-3d-trail.png");
        var headPoint = Curve((Frames + 1.5f) / (Frames + 10)); // just behind the square end at the object
        var head = ScreenPixel(image, camera, headPoint);
        Assert.True(head.R > 240 && head.G > 200 && head.B > 100, $"the head {head} is not bright yellow");
        // The curve falls at about 45 degrees here, so a point 1.2 higher is about 0.85 from the
        // ribbon's middle line, well past its half width of 0.4.
        var offCurve = ScreenPixel(image, camera, headPoint + new Vector3(0, 1.2f, 0));
        Assert.True(Near(offCurve, Background, 6), $"beside the ribbon {offCurve} is not the background");

        // The ribbon fades with age: the middle of the swing is dimmer than the head but still lit.
        var middle = ScreenPixel(image, camera, Curve(0.5f));
        // Curve(0.5) was passed 22 steps, about 0.37 seconds, before the last position, so it is
        // partly faded but far from gone.
        Assert.True(middle.R > Background.R + 60 && middle.G < head.G - 30, $"the middle {middle} does not fade from the head {head}");

        // Added over the wall: the blue stays and the ribbon's light comes on top.
        var overWall = ScreenPixel(image, camera, Curve(0.3f) with { Z = 0 });
        // Curve(0.3) is about (-1.4, 0.42), in front of the middle of the wall. Blending instead
        // of adding would pull the blue down towards the ribbon's lower blue.
        Assert.True(overWall.B >= Blue.B - 10 && overWall.R > Blue.R + 40, $"over the wall {overWall} is not blue plus the ribbon");

        // It tapers: the lit run across the ribbon is wider at the head than in the middle.
        var headRun = LitRun(image, camera, headPoint, Curve((Frames + 0.5f) / (Frames + 10)));
        // The second point only gives a direction, and LitRun looks to both sides, so it does not
        // matter that it lies ahead here and behind for the head.
        var middleRun = LitRun(image, camera, Curve(0.5f), Curve(0.51f));
        Assert.True(headRun > middleRun + 4 && middleRun > 4, $"across the ribbon: {headRun} pixels at the head, {middleRun} in the middle");
    }

    /// <summary>Pixels lit above the background across the ribbon at <paramref name="at"/>, going along the normal of the
    /// screen direction from <paramref name="at"/> to <paramref name="next"/>.</summary>
    private static int LitRun(RgbaImage image, Camera3D camera, Vector3 at, Vector3 next)
    {
        // The camera answers in canvas units; halving gives screen pixels.
        var a = camera.WorldToViewport(at) / 2;
        var b = camera.WorldToViewport(next) / 2;
        var along = Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
        // Swapping the components and negating one turns the direction by 90 degrees; it stays of
        // length one, so each step of d below is one pixel.
        var across = new Vector2(-along.Y, along.X);
        var run = 0;
        for (var d = -60; d <= 60; d++)
        {
            var (x, y) = ((int)MathF.Round(a.X + across.X * d), (int)MathF.Round(a.Y + across.Y * d));
            // Samples beyond the picture are skipped, so they count as unlit.
            if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
            // The threshold is red 70. The wall's red is 40, so blue wall pixels along the line
            // are not mistaken for ribbon.
            if (image.GetPixel(x, y).R > Background.R + 40) run++;
        }
        return run;
    }

    private static readonly Color Red = new(220, 30, 30);
    private static readonly Color Green = new(30, 200, 60);
    private static readonly Color Blue = new(40, 60, 230);
    private static readonly Color Yellow = new(240, 220, 20);

    // Four solid quadrants: red, green / blue, yellow.
    private static byte[] Quadrants(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Keyed by left half and top half, so row 0 is the top of the image; the plane test
            // relies on this to see whether the texture is upright.
            var c = (x < size / 2, y < size / 2) switch { (true, true) => Red, (false, true) => Green, (true, false) => Blue, _ => Yellow };
            var i = (y * size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
        }
        return rgba;
    }

    /// <summary>
    /// Projects to canvas units, halves them and truncates to a pixel. There is no bounds check
    /// here, so the point must be in the camera's view.
    /// </summary>
    private static Color ScreenPixel(RgbaImage image, Camera3D camera, Vector3 world)
    {
        var v = camera.WorldToViewport(world);
        return image.GetPixel((int)(v.X / 2), (int)(v.Y / 2));
    }

    /// <summary>
    /// Compares colour only, not alpha. The tight default suits flat areas; blended or textured
    /// points pass a wider tolerance.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static RaylibWindow OpenWindow() =>
        RaylibWindow.Open(new RaylibWindowOptions { Width = 360, Height = 640, TargetFps = 0 }) ?? throw new InvalidOperationException(
            "no window could be opened: these tests need a display; ./zumvo test runs them under Xvfb");

    /// <summary>
    /// Tests that share the folder for kept shots need different names, since a later copy
    /// overwrites an earlier one. The copy is made before the size check, so a picture that fails
    /// it is kept as well.
    /// </summary>
    private static RgbaImage LoadShot(string path, string name = "raylib-3d-box.png")
    {
        var keep = Environment.GetEnvironmentVariable("ZUMVO_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        var image = RgbaImage.Load(path);
        Assert.NotNull(image);
        Assert.Equal((360, 640), (image.Width, image.Height));
        return image;
    }
}
