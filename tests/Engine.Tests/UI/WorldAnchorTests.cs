/*
 * Checks that a WorldAnchor places its RectTransform so that the pivot lands on the canvas pixel
 * where a camera sees a 3D target. The constructor puts a camera, a target and a scaled panel into
 * one world, and AddAnchor hangs an anchor below that panel. Most tests then run frames with
 * h.Step and compare PivotOnScreen with Camera3D.WorldToViewport. xUnit builds a new instance for
 * each test case, so the fields are never shared between cases. The template test builds a world
 * of its own and calls Refresh without running a frame.
 */
using System.Numerics;
using Zumvo.Engine.Tests.Templating;

namespace Zumvo.Engine.Tests.UI;

public class WorldAnchorTests
{
    private readonly Harness h = new();
    private readonly Camera3D camera;
    private readonly Transform3D target;
    private readonly RectTransform panel;

    public WorldAnchorTests()
    {
        var c = h.World.CreateObject("Camera");
        c.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 10);
        camera = c.AddComponent<Camera3D>();
        var t = h.World.CreateObject("Monster");
        target = t.AddComponent<Transform3D>();
        target.LocalPosition = new Vector3(2, 1, 0);
        var canvas = h.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // A moved, scaled panel in between, so the anchor's parent space is not the canvas's.
        panel = canvas.CreateChild("Panel").AddComponent<RectTransform>();
        panel.AnchoredPosition = new Vector2(50, -30);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
    }

    private WorldAnchor AddAnchor(Action<WorldAnchor> setup)
    {
        var o = panel.GameObject.CreateChild("Tip");
        // The pivot is moved from the centre to the bottom edge, so an anchor that placed the
        // centre of the rect instead would be noticed.
        o.AddComponent<RectTransform>().Pivot = new Vector2(0.5f, 0f);
        var anchor = o.AddComponent<WorldAnchor>();
        setup(anchor);
        return anchor;
    }

    /// <summary>
    /// The local origin of a rect is its pivot, so sending zero through LocalToScreen gives the
    /// pivot in canvas pixels, with the panel's offset and half scale already applied.
    /// </summary>
    private static Vector2 PivotOnScreen(WorldAnchor anchor) =>
        Vector2.Transform(Vector2.Zero, anchor.GetComponent<RectTransform>()!.LocalToScreen);

    [Theory]
    [InlineData(720, 1280, 0, 0, 0)]
    [InlineData(720, 1280, 0, 2, 0)]   // offset above the target
    [InlineData(360, 640, 1, -1, 0.5f)] // a half-size viewport still fills the canvas
    public void ThePivotSitsOverTheTargetsScreenPoint(float viewportWidth, float viewportHeight, float ox, float oy, float oz)
    {
        camera.ViewportSize = new Vector2(viewportWidth, viewportHeight);
        var offset = new Vector3(ox, oy, oz);
        var anchor = AddAnchor(a => (a.Target, a.Camera, a.Offset) = (target, camera, offset));

        h.Step();

        var seen = camera.WorldToViewport(target.Position + offset);
        // WorldToViewport answers in viewport pixels while the canvas is 720 by 1280, so each axis
        // is rescaled. With the 360 by 640 viewport both factors are 2: a point seen at (200, 300)
        // is expected at (400, 600).
        var expected = new Vector2(seen.X * 720 / viewportWidth, seen.Y * 1280 / viewportHeight);
        Assert.Equal(expected.X, PivotOnScreen(anchor).X, 0.01f);
        Assert.Equal(expected.Y, PivotOnScreen(anchor).Y, 0.01f);
        // This comparison has no tolerance, so even a rounding difference in how the anchor scales
        // the point fails here.
        Assert.Equal(expected, anchor.ScreenPoint);
    }

    [Fact]
    public void ItFollowsATargetMovedInTheSameFrameAndPicksTheLowestActiveCameraByDefault()
    {
        // The anchor gets no camera below, so it has to choose. This one has the higher Depth and
        // stands 30 units to the side, so choosing it would put the pivot far from the expected
        // point.
        var other = h.World.CreateObject("Other");
        other.AddComponent<Transform3D>().LocalPosition = new Vector3(30, 0, 10);
        other.AddComponent<Camera3D>().Depth = 5;
        var anchor = AddAnchor(a => a.Target = target);
        var mover = h.World.CreateObject("Mover").AddComponent<Probe>();
        // The target moves during the update of each frame, from x = 2 to 3.5 over three steps. An
        // anchor that read the position before the updates ran would lag by one move.
        mover.OnUpdate = _ => target.LocalPosition += new Vector3(0.5f, 0, 0);

        h.Step(3);

        var seen = camera.WorldToViewport(target.Position);
        Assert.Equal(seen.X, PivotOnScreen(anchor).X, 0.01f);
        Assert.Equal(seen.Y, PivotOnScreen(anchor).Y, 0.01f);
    }

    [Fact]
    public void BehindTheCameraItStaysWhereItWasAndItsGroupIsHiddenUntilThePointComesBack()
    {
        var anchor = AddAnchor(a => (a.Target, a.Camera) = (target, camera));
        // The group is added after the anchor was set up, so the anchor must find it later than
        // its own creation.
        var group = anchor.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.8f;
        h.Step();
        var before = PivotOnScreen(anchor);

        target.LocalPosition = new Vector3(2, 1, 20); // behind the camera at z = 10
        h.Step();
        Assert.True(anchor.IsBehind);
        Assert.Equal(before, PivotOnScreen(anchor));
        Assert.Equal(0f, group.Alpha);
        // A second hidden frame matters because an anchor that saved the alpha again here would
        // save 0 and could not bring back 0.8.
        h.Step();
        Assert.Equal(0f, group.Alpha);

        // The target returns to a different place, so the last assertion can tell a fresh position
        // from the one kept while hidden.
        target.LocalPosition = new Vector3(-2, 0, 0);
        h.Step();
        Assert.False(anchor.IsBehind);
        Assert.Equal(0.8f, group.Alpha);
        Assert.NotEqual(before, PivotOnScreen(anchor));
    }

    [Fact]
    public void WithoutATargetOrACameraNothingMoves()
    {
        var anchor = AddAnchor(_ => { });
        var rect = anchor.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(7, 8);
        h.Step();
        Assert.Equal(new Vector2(7, 8), rect.AnchoredPosition);

        anchor.Target = target;
        // The target is now set and the only camera is disabled, so Refresh finds none, returns
        // false and leaves the rect alone.
        camera.Enabled = false;
        Assert.False(anchor.Refresh());
        Assert.Equal(new Vector2(7, 8), rect.AnchoredPosition);
    }

    [Fact]
    public void TemplatesSetTheTargetCameraAndOffset()
    {
        var t = new TemplateWorld(withGraphics: false);
        // The "@" references name objects, and each must resolve to the component its property
        // holds: a Transform3D for the target and a Camera3D for the camera.
        t.Memory.Add("Assets/T/scene.prefab", """
            { "name": "Scene", "components": [ { "type": "Transform3D" } ], "children": [
              { "name": "Camera", "components": [ { "type": "Transform3D", "localPosition": [0, 0, 10] }, { "type": "Camera3D" } ] },
              { "name": "Ball", "components": [ { "type": "Transform3D", "localPosition": [1, 0, 0] } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "rect": { "size": [720, 1280] }, "children": [
                { "name": "Tip", "rect": { "size": [10, 10] },
                  "components": [ { "type": "WorldAnchor", "target": "@Ball", "camera": "@Camera", "offset": [0, 1.5, 0] } ] } ] } ] }
            """);

        var root = t.Instantiate("Assets/T/scene.prefab")!;
        var anchor = root.Find("Canvas/Tip")!.GetComponent<WorldAnchor>()!;

        Assert.Same(root.Find("Ball")!.GetComponent<Transform3D>(), anchor.Target);
        Assert.Same(root.Find("Camera")!.GetComponent<Camera3D>(), anchor.Camera);
        Assert.Equal(new Vector3(0, 1.5f, 0), anchor.Offset);
        Assert.True(anchor.Refresh());
        // The ball at (1, 0, 0) plus the offset (0, 1.5, 0) gives the point that is projected
        // here.
        var seen = anchor.Camera!.WorldToViewport(new Vector3(1, 1.5f, 0));
        Assert.Equal(seen.X, anchor.ScreenPoint.X, 0.01f);
        Assert.Equal(seen.Y, anchor.ScreenPoint.Y, 0.01f);
    }
}
