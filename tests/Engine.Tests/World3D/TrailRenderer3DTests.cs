/*
 * Checks how a trail turns an object's movement into a ribbon that faces the camera, by moving
 * objects in a stepped world and reading back the points and vertices. AddTrail builds the object,
 * MoveTo and Sweep place it and then step the world, BuildMesh lays the ribbon out for an eye
 * point, and Pairs reduces its vertices to centres, widths and colours. Pairs needs a BuildMesh
 * before it, because it reads the mesh as that call left it. The draw order and allocation tests
 * go through World3DRenderSystem instead, with a renderer that records or counts.
 */
using System.Numerics;
using Zumvo.Engine.Tests.Templating;

namespace Zumvo.Engine.Tests.World3D;

public class TrailRenderer3DTests
{
    /// <summary>
    /// At 60 steps a second, a speed of 6 units per second is 0.1 units a step and a Time of 0.25 s
    /// spans 15 steps. The counts and distances expected below rest on this.
    /// </summary>
    private const double Frame = 1.0 / 60;
    private static readonly Vector3 Eye = new(0, 0, 10);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees objects, time
    /// or time scale left by another.
    /// </summary>
    private readonly Harness h = new();

    /// <summary>
    /// The setup runs before the world is stepped, so the first recorded point already follows the
    /// test's settings. The Transform3D must be there because MoveTo reaches the object through it.
    /// </summary>
    private TrailRenderer3D AddTrail(Action<TrailRenderer3D>? setup = null, string name = "Hand")
    {
        var o = h.World.CreateObject(name);
        o.AddComponent<Transform3D>();
        var trail = o.AddComponent<TrailRenderer3D>();
        setup?.Invoke(trail);
        return trail;
    }

    /// <summary>
    /// Sets the position first and steps afterwards, so the step sees the object in its new place.
    /// With several frames the object jumps in the first and rests in the others, which lets
    /// recorded points age.
    /// </summary>
    private void MoveTo(TrailRenderer3D trail, Vector3 p, int frames = 1)
    {
        trail.GetComponent<Transform3D>()!.Position = p;
        h.Step(frames, Frame);
    }

    /// <summary>Sweeps along x at <paramref name="speed"/> units per second for <paramref name="frames"/> frames.</summary>
    private void Sweep(TrailRenderer3D trail, float speed, int frames, Vector3 from = default)
    {
        // Takes frames + 1 steps, because i = 0 places the object at the start: 30 frames at 6
        // units per second end at x = 3. The position is computed from i, not summed, so rounding
        // errors do not pile up.
        for (var i = 0; i <= frames; i++) MoveTo(trail, from + new Vector3((float)(speed * i * Frame), 0, 0));
    }

    /// <summary>The ribbon's used vertex pairs, head first: centre, width, colour at each.</summary>
    private static List<(Vector3 Centre, float Width, Color Color)> Pairs(TrailRenderer3D trail)
    {
        var mesh = trail.Mesh!;
        var p = mesh.Positions;
        var c = mesh.Colors;
        var pairs = new List<(Vector3, float, Color)>();
        // Vertices v and v + 1 are the two edges of the ribbon at one point, so their midpoint
        // lies on the path and their distance is the width. The colour is taken from the first of
        // the two.
        for (var v = 0; v + 1 < p.Length; v += 2)
        {
            var centre = (p[v] + p[v + 1]) / 2;
            if (pairs.Count > 0 && p[v] == p[v - 2] && p[v + 1] == p[v - 1]) break; // the unused rest repeats the tail
            pairs.Add((centre, Vector3.Distance(p[v], p[v + 1]), c[v]));
        }
        return pairs;
    }

    /// <summary>
    /// The sweep ends at x = 3, and 0.25 s at 6 units per second is 1.5 units, so the tail is
    /// expected near x = 1.5.
    /// </summary>
    [Fact]
    public void TheRibbonRunsFromTheObjectBackOverItsTimeAndShrinksAwayOnceItStops()
    {
        var trail = AddTrail(t => t.Time = 0.25f);
        Sweep(trail, speed: 6f, frames: 30);
        var position = trail.GetComponent<Transform3D>()!.Position;

        Assert.True(trail.BuildMesh(Eye, out var head));
        Assert.Equal(position, head);
        var pairs = Pairs(trail);
        Assert.Equal(position.X, pairs[0].Centre.X, 3);
        Assert.Equal(position.X - 6f * 0.25f, pairs[^1].Centre.X, 1); // a quarter second of travel
        Assert.All(pairs, p => Assert.Equal(0f, p.Centre.Y, 4));

        var lengths = new List<float>();
        // The object now rests while its points age, so the tail creeps up to it until BuildMesh
        // returns false. A Time of 0.25 s is 15 steps, hence the accepted 11 to 17 frames; the cap
        // of 20 ends the loop if the ribbon never goes away.
        for (var i = 0; i < 20 && trail.BuildMesh(Eye, out _); i++)
        {
            lengths.Add(position.X - Pairs(trail)[^1].Centre.X);
            MoveTo(trail, position);
        }
        Assert.True(lengths.Count is > 10 and < 18, $"{lengths.Count} frames");
        for (var i = 1; i < lengths.Count; i++) Assert.True(lengths[i] < lengths[i - 1] + 1e-4f, $"frame {i}: {lengths[i - 1]} then {lengths[i]}");
        Assert.True(lengths[^1] < 0.3f, $"last length {lengths[^1]}");
    }

    /// <summary>
    /// The end colour has alpha 0 and a different hue, so a mix-up of head and tail shows in the
    /// colours as well as in the widths.
    /// </summary>
    [Fact]
    public void WidthAndColourGoFromTheStartAtTheObjectToTheEndAtTheTail()
    {
        var red = new Color(255, 0, 0, 255);
        var blue = new Color(0, 0, 255, 0);
        var trail = AddTrail(t => { t.Width = 0.4f; t.EndWidth = 0.1f; t.StartColor = red; t.EndColor = blue; });
        Sweep(trail, speed: 5f, frames: 30);

        Assert.True(trail.BuildMesh(Eye, out _));
        var pairs = Pairs(trail);
        Assert.Equal(0.4f, pairs[0].Width, 3);
        Assert.Equal(red, pairs[0].Color);
        Assert.Equal(0.1f, pairs[^1].Width, 2);
        Assert.Equal(blue, pairs[^1].Color);
        for (var i = 1; i < pairs.Count; i++) Assert.True(pairs[i].Width <= pairs[i - 1].Width + 1e-4f);
        // The first pair is the head: both vertices have u = 0, and v runs from 0 to 1 across the
        // ribbon.
        var uvs = trail.Mesh!.Uvs;
        Assert.Equal(new Vector2(0, 0), uvs[0]);
        Assert.Equal(new Vector2(0, 1), uvs[1]);
    }

    /// <summary>
    /// The eye is placed in front, to the side and close by, because the ribbon is laid out anew
    /// for the eye given to BuildMesh. The curve makes the path turn, so one fixed sideways
    /// direction would not do for the whole length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(6f, 2f, 5f)]
    [InlineData(-3f, 8f, 1f)]
    public void EveryTriangleFacesTheCameraAndLiesAcrossItsView(float x, float y, float z)
    {
        var eye = new Vector3(x, y, z);
        var trail = AddTrail(t => t.Width = 0.5f);
        // A curve in the plane z = 0.
        for (var i = 0; i <= 20; i++)
        {
            var a = i * 0.15f;
            MoveTo(trail, new Vector3(2 * MathF.Cos(a), 2 * MathF.Sin(a), 0));
        }

        Assert.True(trail.BuildMesh(eye, out _));
        var mesh = trail.Mesh!;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        var faced = 0;
        for (var i = 0; i < idx.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise. A positive dot product with the direction to the eye means that
            // side is the one seen.
            var normal = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            // The unused rest of the buffers repeats the tail, which gives triangles without area
            // and so without a direction to test.
            if (normal.LengthSquared() < 1e-10f) continue; // collapsed
            Assert.True(Vector3.Dot(normal, eye - p[idx[i]]) > 0, $"triangle {i / 3} turns away");
            faced++;
        }
        // Guards the loop above, which would also pass if it had skipped all triangles as
        // collapsed.
        Assert.True(faced >= 20, $"{faced} triangles");
        for (var v = 0; v + 1 < p.Length; v += 2)
        {
            // The line between the two edges must stand at a right angle to the view towards that
            // point, or the ribbon would look thinner than its width. Pairs of almost no width are
            // left out, as they have no usable direction.
            var across = p[v] - p[v + 1];
            var toEye = Vector3.Normalize(eye - (p[v] + p[v + 1]) / 2);
            if (across.LengthSquared() > 1e-8f) Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(across), toEye), 3);
        }
    }

    /// <summary>
    /// The distance counts from the last recorded point, not from the last frame. With steps of 0.1
    /// and a minimum of 0.25, points fall at 0, 0.3, 0.6 and 0.9, which makes 4; ten steps of 0.004
    /// reach only 0.04 and add nothing to the first point. The long Time keeps age from removing
    /// any.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.004f, 1)] // small steps: one point (the object itself draws the head)
    [InlineData(0.05f, 0.1f, 11)]
    [InlineData(0.25f, 0.1f, 4)]
    public void PointsAreRecordedOnlyAfterTheObjectMovedTheMinimumDistance(float minDistance, float step, int expected)
    {
        var trail = AddTrail(t => { t.MinVertexDistance = minDistance; t.Time = 100f; });
        for (var i = 0; i <= 10; i++) MoveTo(trail, new Vector3(i * step, 0, 0));
        Assert.Equal(expected, trail.PointCount);
    }

    /// <summary>
    /// The object visits x = 0 to 29 and 8 points fit, so the newest, from x = 22 on, remain. Time
    /// is 100 s, so it is the full store and not age that drops the others.
    /// </summary>
    [Fact]
    public void AFullStoreDropsItsOldestPoints()
    {
        var trail = AddTrail(t => { t.MaxPoints = 8; t.Time = 100f; });
        for (var i = 0; i < 30; i++) MoveTo(trail, new Vector3(i, 0, 0));
        Assert.Equal(8, trail.PointCount);
        Assert.True(trail.BuildMesh(Eye, out _));
        Assert.True(Pairs(trail)[^1].Centre.X > 20f);
    }

    /// <summary>
    /// The object jumps to x = -50 after emitting stops, so a ribbon still tied to it would have
    /// its head there. The 21 steps after the stop last 0.35 s, so the default Time must not be
    /// longer than that for the count to reach 0.
    /// </summary>
    [Fact]
    public void WhenEmittingStopsTheTrailComesLooseFadesOutAndIsNoLongerDrawn()
    {
        var trail = AddTrail();
        Sweep(trail, speed: 6f, frames: 20);
        trail.Emitting = false;
        MoveTo(trail, new Vector3(-50, 0, 0));

        Assert.True(trail.BuildMesh(Eye, out var head));
        Assert.True(head.X > 0f, "the ribbon stays where it was drawn");
        MoveTo(trail, new Vector3(-50, 0, 0), frames: 20);
        Assert.Equal(0, trail.PointCount);
        Assert.False(trail.BuildMesh(Eye, out _));
    }

    [Fact]
    public void ClearingOrShowingTheObjectAgainStartsAFreshTrail()
    {
        // With a Time of 1 s the points of the 21-step sweep, 0.35 s long, are still alive at each
        // check. Their absence therefore comes from Clear or from the reactivation, not from age.
        var trail = AddTrail(t => t.Time = 1f);
        Sweep(trail, speed: 6f, frames: 20);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        Assert.False(trail.BuildMesh(Eye, out _));

        Sweep(trail, speed: 6f, frames: 20);
        trail.GameObject.SetActive(false);
        MoveTo(trail, new Vector3(40, 0, 0));
        trail.GameObject.SetActive(true);
        // The first step after showing records the new start and the second gives the ribbon some
        // length. Points kept from before would stretch it back to x = 2.
        MoveTo(trail, new Vector3(40, 0, 0));
        MoveTo(trail, new Vector3(40.5f, 0, 0));

        Assert.True(trail.BuildMesh(Eye, out _));
        Assert.All(Pairs(trail), p => Assert.True(p.Centre.X >= 40f, $"streak back to {p.Centre.X}"));
    }

    /// <summary>
    /// The sweep leaves 20 points, then 70 steps at time scale 0 pass 1.17 s of real time but no
    /// game time. With a Time of 1 s that outlives the points on the real clock only. The unchanged
    /// 20 also shows that a resting object adds no points, even at a minimum distance of 0.
    /// </summary>
    [Theory]
    [InlineData(false, 20)]
    [InlineData(true, 1)] // aged out; only the point where the object rests
    public void PointsAgeOnTheClockTheTrailReads(bool realTime, int pointsAfterAHitStop)
    {
        var trail = AddTrail(t => { t.UseRealTime = realTime; t.MinVertexDistance = 0f; t.Time = 1f; });
        Sweep(trail, speed: 6f, frames: 19);
        Assert.Equal(20, trail.PointCount);
        h.World.Time.TimeScale = 0f;
        h.Step(70, Frame);
        Assert.Equal(pointsAfterAHitStop, trail.PointCount);
    }

    /// <summary>
    /// From the eye at z = 10 the far trail is about 15 away, the glass 8 and the near trail 5, and
    /// blended things are drawn from far to near. Near is created before Far, so creation order
    /// would give another result. Hidden is on layer 4, the one bit cleared in the camera's mask.
    /// </summary>
    [Fact]
    public void TrailsDrawInTheTransparentPassByDistanceOnTheirLayer()
    {
        var camera = h.World.CreateObject("Camera");
        camera.AddComponent<Transform3D>().LocalPosition = Eye;
        camera.AddComponent<Camera3D>().CullingMask = ~(1 << 4);
        var glass = h.World.CreateObject("Glass");
        glass.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 2);
        var r = glass.AddComponent<MeshRenderer3D>();
        r.Mesh = MeshBuilder.Box(Vector3.One);
        r.Material.Alpha = 0.5f;
        var near = AddTrail(name: "Near");
        var far = AddTrail(name: "Far");
        var hidden = AddTrail(t => t.Layer = 4, name: "Hidden");
        AddTrail(name: "Idle"); // never moved far enough: nothing to draw
        for (var i = 0; i <= 10; i++)
        {
            near.GetComponent<Transform3D>()!.Position = new Vector3(i * 0.1f, 0, 5);
            far.GetComponent<Transform3D>()!.Position = new Vector3(i * 0.1f, 0, -5);
            hidden.GetComponent<Transform3D>()!.Position = new Vector3(i * 0.1f, 0, 0);
            h.Step(1, Frame);
        }
        var recorder = new RecordingRenderer3D();
        recorder.Name(r.Mesh, "Glass");

        new World3DRenderSystem().Draw(h.World, recorder);

        Assert.Equal(["camera Camera", "draw Far trail (blended)", "draw Glass (blended)", "draw Near trail (blended)", "end"], recorder.Calls);
        // The ribbon's vertices are already in world space, so a world matrix other than identity
        // would move them a second time.
        Assert.Equal(Matrix4x4.Identity, recorder.LastWorld);
        Assert.True(near.Material.Additive && near.Material.Unlit && near.Material.IsTransparent);
    }

    /// <summary>
    /// The first 60 frames let buffers and caches reach their final size. The next 60 are measured
    /// with a renderer that only counts, because the recording one builds strings and would
    /// allocate by itself.
    /// </summary>
    [Fact]
    public void AFrameOfRecordingAndDrawingAllocatesNothingAfterWarmUp()
    {
        var camera = h.World.CreateObject("Camera");
        camera.AddComponent<Transform3D>().LocalPosition = Eye;
        camera.AddComponent<Camera3D>();
        var trail = AddTrail(t => t.MinVertexDistance = 0.01f);
        var system = new World3DRenderSystem();
        var quiet = new CountingRenderer();
        var transform = trail.GetComponent<Transform3D>()!;
        var angle = 0f;
        void Frame1()
        {
            angle += 0.2f;
            transform.Position = new Vector3(3 * MathF.Cos(angle), 3 * MathF.Sin(angle), 0);
            h.Step(1, Frame);
            system.Draw(h.World, quiet);
        }
        for (var i = 0; i < 60; i++) Frame1();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) Frame1();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that meshes did reach the renderer; a trail that was never drawn would pass the
        // allocation check for the wrong reason.
        Assert.True(quiet.Meshes >= 60);
    }

    /// <summary>
    /// The values differ from one another, so a member filled from the wrong key is noticed.
    /// Colours are read as red, green, blue, alpha: "#FF880000" becomes (255, 136, 0, 0). The log
    /// is captured before Instantiate, since the line about maxPoints is written while the template
    /// is applied.
    /// </summary>
    [Fact]
    public void TemplatesSetEveryMemberAndABadStoreSizeIsClampedWithALogLine()
    {
        var t = new TemplateWorld(withGraphics: false);
        t.Memory.Add("Assets/T/hand.prefab", """
            { "name": "Hand", "components": [ { "type": "Transform3D" }, { "type": "TrailRenderer3D",
              "time": 0.2, "width": 0.6, "endWidth": 0.05, "startColor": "#FFEE88FF", "endColor": "#FF880000",
              "additive": false, "minVertexDistance": 0.02, "emitting": false, "useRealTime": true,
              "maxPoints": 5000, "layer": 3 } ] }
            """);

        using var log = Log.Capture();
        var trail = t.Instantiate("Assets/T/hand.prefab")!.GetComponent<TrailRenderer3D>()!;

        Assert.Equal((0.2f, 0.6f, 0.05f), (trail.Time, trail.Width, trail.EndWidth));
        Assert.Equal((new Color(255, 238, 136, 255), new Color(255, 136, 0, 0)), (trail.StartColor, trail.EndColor));
        Assert.Equal((false, 0.02f, false, true, 3), (trail.Additive, trail.MinVertexDistance, trail.Emitting, trail.UseRealTime, trail.Layer));
        Assert.Equal(TrailRenderer3D.PointLimit, trail.MaxPoints);
        Assert.True(log.Contains("maxPoints 5000"));
    }

    [Fact]
    public void ACopyKeepsTheSettingsButHasItsOwnPointsAndRibbon()
    {
        var source = AddTrail(t => { t.Width = 0.7f; t.Time = 0.5f; });
        Sweep(source, speed: 6f, frames: 10);
        var copy = h.World.Instantiate(source.GameObject)!.GetComponent<TrailRenderer3D>()!;
        Assert.Equal((0.7f, 0.5f), (copy.Width, copy.Time));
        Assert.Equal(0, copy.PointCount); // starts fresh where the copy is

        // The copy moves the other way at y = 3 while the source stays at y = 0, so shared points
        // would show up as a wrong height. These 11 steps last 0.18 s, within the source's Time of
        // 0.5 s, so the source still has a ribbon to build.
        Sweep(copy, speed: -6f, frames: 10, from: new Vector3(0, 3, 0));
        Assert.True(source.BuildMesh(Eye, out var a));
        Assert.True(copy.BuildMesh(Eye, out var b));
        Assert.NotSame(source.Mesh, copy.Mesh);
        Assert.NotEqual(a, b);
        Assert.All(Pairs(copy), p => Assert.Equal(3f, p.Centre.Y, 4));
    }

    private sealed class CountingRenderer : IRenderer3D
    {
        public int Meshes;
        public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light) { }
        public void DrawMesh(Mesh3D mesh, Material3D material, in Matrix4x4 world, bool transparent) => Meshes++;
        public void DrawBillboards(ReadOnlySpan<Billboard3D> billboards, ITexture? texture, bool additive) { }
        public void EndCamera() { }
    }
}
