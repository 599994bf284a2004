/*
 * Loads the game's 3D templates from the assets folder and measures them against what the round's
 * code expects. NewWorld registers the asset loader, Make instantiates a template and rejects it
 * if loading logged a warning, and SceneCamera and Bounds give the view and the sizes to compare.
 * Tests step the world before measuring and, for the trail and the effects, set the time scale to
 * 0 to prove that they run on real time.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.FruitSlice;
using Zumvo.Engine;

namespace Zumvo.Tests.FruitArt;

/// <summary>The fruit-slice game's 3D templates keep the layout the round relies on: the camera's view of the plane z = 0, hittable items of the agreed size, the hands, and effects that play on real time.</summary>
public class FruitArtTests
{
    private const string Game = "Assets/Games/FruitSlice/Prefabs/Game/";
    private const string Effect = "Assets/Games/FruitSlice/Prefabs/Effect/";

    /// <summary>
    /// The compiler fills in this source file's path when the argument is left out. Three levels up
    /// from its folder is the directory that holds assets, so the result does not depend on the
    /// working directory.
    /// </summary>
    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    public static TheoryData<string, Item.ItemType> Items() => new()
    {
        { "BD_hsem", Item.ItemType.bd },
        { "BD_kabi", Item.ItemType.kabi },
        { "BD_kabi1", Item.ItemType.kabi1 },
        { "BD_zd", Item.ItemType.炸弹 },
    };

    public static TheoryData<string> Effects() => ["Hit 13", "Hit 15", "Hit 2", "Slice"];

    private static TestWorld NewWorld()
    {
        var w = new TestWorld();
        // The loader has to be registered before Make asks for a template.
        w.World.SetService(new AssetLoader(w.World, new BuiltInResources(AssetsFolder())));
        return w;
    }

    private static GameObject Make(TestWorld w, string key, Vector3 at)
    {
        // The capture covers the loading, so a problem that was merely logged fails the test, with
        // the messages shown.
        using var log = Log.Capture();
        var go = Templates.Instantiate(w.World, key);
        Assert.NotNull(go);
        Assert.True(!log.Lines.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", log.Lines.Select(l => l.Message)));
        go!.GetComponent<Transform3D>()!.LocalPosition = at;
        return go;
    }

    private static Camera3D SceneCamera(TestWorld w)
    {
        var scene = Make(w, Game + "Scene.prefab", Vector3.Zero);
        var camera = scene.GetComponentInChildren<Camera3D>()!;
        // The viewport has the 720 x 1280 shape that the hand mapping tests use; a different shape
        // would change the visible width.
        camera.ViewportSize = new Vector2(720, 1280);
        return camera;
    }

    /// <summary>World-space box around every mesh under <paramref name="root"/>.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject root)
    {
        var renderers = new List<MeshRenderer3D>();
        root.GetComponentsInChildren(renderers);
        // Starting from an inverted box lets the first corner set both ends. With no meshes it
        // stays inverted, so the size checks fail instead of passing on nothing.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var (lo, hi) = r.Mesh!.Bounds;
            var m = r.GameObject.GetComponent<Transform3D>()!.LocalToWorld;
            // The three bits of i pick the low or high end on x, y and z: i = 5 takes high x, low
            // y and high z. Transforming the eight corners keeps the box around a rotated mesh,
            // though it may be larger than the mesh.
            for (var i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Positive x appears on the left, so the corner (4.7, 8.4) lands at canvas (0, 0). About 720 /
    /// 9.4 = 77 px make one unit, so 12 px allows roughly 0.16 units. A null clear colour lets the
    /// picture behind stay visible.
    /// </summary>
    [Fact]
    public void TheCameraLooksAlongPlusZFromMinusTenAndShowsThePlaneZeroWithoutHidingThePicture()
    {
        var w = NewWorld();
        var camera = SceneCamera(w);
        w.Step();
        var t = camera.GameObject.GetComponent<Transform3D>()!;

        Assert.True(Vector3.Distance(t.Position, new Vector3(0, 0, -10)) < 1e-4f, $"camera at {t.Position}");
        Assert.True(Vector3.Distance(t.Forward, Vector3.UnitZ) < 1e-4f, $"forward {t.Forward}");
        Assert.Null(camera.ClearColor);
        Assert.NotNull(camera.GameObject.Parent!.GetComponentInChildren<Light3D>());
        // The plane z = 0 shows about x in [-4.7, 4.7] and y in [-8.4, 8.4]: its corners land near the picture's.
        foreach (var (corner, expected) in new[] { (new Vector3(4.7f, 8.4f, 0), new Vector2(0, 0)), (new Vector3(-4.7f, -8.4f, 0), new Vector2(720, 1280)) })
        {
            var seen = camera.WorldToViewport(corner);
            Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), expected) < 12, $"{corner} seen at {seen}");
        }
        // The plane z = 0 is 10 units from the camera, so it lies between the two clip distances
        // with room to spare.
        Assert.True(camera.Far > 20 && camera.Near < 5);
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void EveryItemIsAFallingBodyOfTheAgreedSizeThatTheHandsRayHits(string name, Item.ItemType kind)
    {
        var w = NewWorld();
        var camera = SceneCamera(w);
        var at = new Vector3(1.5f, 2, 0);
        var go = Make(w, Game + name + ".prefab", at);
        w.Step();

        var item = go.GetComponent<Item>()!;
        Assert.Equal(kind, item.itemType);
        if (kind == Item.ItemType.炸弹) Assert.True(item.score < 0, $"the bomb costs points, score {item.score}");
        else Assert.InRange(item.score, 5, 50);
        var body = go.GetComponent<Rigidbody3D>()!;
        Assert.Equal(1f, body.Mass);
        Assert.True(body.UseGravity);
        Assert.Equal(new Vector3(8), go.GetComponent<Transform3D>()!.LocalScale);

        // About 1.2 units across on screen; the hit box covers most of the model.
        var (min, max) = Bounds(go);
        Assert.True(max.X - min.X is > 0.8f and < 1.8f && max.Y - min.Y is > 0.8f and < 1.8f, $"model size {max - min}");
        // The collider's radius is in local units; the template's scale of 8 turns it into world
        // units.
        var radius = go.GetComponent<SphereCollider3D>()!.Radius * 8;
        Assert.InRange(radius, 0.4f, 0.8f);

        // A ray through a point on the body's rim, as a hand's ray at that screen point, hits this item.
        var seen = camera.WorldToViewport(at + new Vector3(0.35f, -0.2f, 0));
        Assert.True(Physics3D.Of(w.World).Raycast(camera.ViewportPointToRay(new Vector2(seen.X, seen.Y)), out var hit));
        Assert.Same(go, hit.Collider!.GameObject);
        // An offset of 1.2 is beyond the largest radius allowed above, 0.8, so this ray must pass
        // the item.
        var miss = camera.WorldToViewport(at + new Vector3(1.2f, 0, 0));
        Assert.False(Physics3D.Of(w.World).Raycast(camera.ViewportPointToRay(new Vector2(miss.X, miss.Y)), out _));

        // The face looks at the camera: both eyes sit on the side toward -z.
        var eyes = new List<Transform3D>();
        go.GetComponentsInChildren(eyes);
        var eyeZ = eyes.Where(t => t.GameObject.Name.StartsWith("Eye", StringComparison.Ordinal)).Select(t => t.Position.Z).ToList();
        Assert.Equal(2, eyeZ.Count);
        Assert.All(eyeZ, z => Assert.True(z < at.Z - 0.25f, $"an eye at z {z}"));
    }

    /// <summary>
    /// Scale 20 is 2.5 times the normal 8, so a model about 1.2 units wide becomes about 3 units,
    /// close to a third of the 9.4 units visible.
    /// </summary>
    [Fact]
    public void TheBossAtScaleTwentyFillsAboutAThirdOfTheWidth()
    {
        var w = NewWorld();
        var boss = Make(w, Game + "BD_hsem.prefab", Vector3.Zero);
        boss.GetComponent<Transform3D>()!.LocalScale = new Vector3(20);
        w.Step();
        var (min, max) = Bounds(boss);
        Assert.InRange(max.X - min.X, 2.4f, 4.2f);
    }

    [Fact]
    public void TheBombsFuseSparksOnRealTime()
    {
        var w = NewWorld();
        var bomb = Make(w, Game + "BD_zd.prefab", Vector3.Zero);
        w.Step();
        var spark = bomb.GetComponentInChildren<ParticleSystem3D>()!;
        Assert.True(spark.Loop && spark.UseRealTime);
        w.Run(0.3);
        Assert.True(spark.ParticleCount > 0);
    }

    /// <summary>
    /// The round's hands move handle and fx separately, so they must be two different direct
    /// children of the root.
    /// </summary>
    [Fact]
    public void TheHandHasAVisiblePawOfAboutOneUnitAndATrailThatFollowsItOnRealTime()
    {
        var w = NewWorld();
        var hand = Make(w, Game + "Knife13.prefab", Vector3.Zero);
        w.Step();
        var knife = hand.GetComponent<Knife>()!;
        Assert.NotNull(knife.handle);
        Assert.NotNull(knife.fx);
        Assert.NotSame(knife.handle, knife.fx);
        Assert.Same(hand, knife.handle!.Parent);
        Assert.Same(hand, knife.fx!.Parent);
        var (min, max) = Bounds(knife.handle);
        Assert.InRange(max.X - min.X, 0.7f, 1.4f);
        Assert.InRange(max.Y - min.Y, 0.7f, 1.4f);
        // Without a collider in the template, a ray sent from the hand cannot land on the hand
        // itself.
        Assert.Null(hand.GetComponentInChildren<Collider3D>());

        // The trail follows a sweep on real time, so a slowed or frozen game neither stretches nor freezes it.
        var trail = knife.fx!.GetComponent<TrailRenderer3D>()!;
        Assert.True(trail.UseRealTime);
        Assert.InRange(trail.Time, 0.1f, 0.35f);
        Assert.True(trail.EndWidth < trail.Width);
        // With game time stopped, the trail can gain and lose points on real time alone. Six moves
        // must leave at least four points, and these must expire soon after the hand stops.
        w.World.Time.TimeScale = 0;
        var root = hand.GetComponent<Transform3D>()!;
        for (var i = 1; i <= 6; i++)
        {
            root.LocalPosition = new Vector3(0.4f * i, 0, 0);
            w.Step();
        }
        Assert.True(trail.PointCount >= 4, $"{trail.PointCount} points");
        w.Run(trail.Time + 0.1);
        Assert.True(trail.PointCount <= 1, $"{trail.PointCount} points left after the hand stopped");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectRecyclesItselfAndPlaysOnRealTimeSoItRunsThroughAFrozenGame(string name)
    {
        var w = NewWorld();
        var effect = Make(w, Effect + name + ".prefab", Vector3.Zero);
        // The slash is recycled by its own component; the other effects need a delay between 0.4
        // and 2.5 s.
        if (name == "Slice") Assert.NotNull(effect.GetComponent<AutoRecycleSlice>());
        else Assert.InRange(effect.GetComponent<AutoRecycle>()!.delay, 0.4f, 2.5f);
        var particles = new List<ParticleSystem3D>();
        effect.GetComponentsInChildren(particles);
        Assert.NotEmpty(particles);

        // The bomb's flash holds the game's time scale at 0 while the blast plays.
        w.World.Time.TimeScale = 0;
        w.Step(6);
        Assert.All(particles, p => Assert.True(p.UseRealTime, $"{p.GameObject.Name} plays on game time"));
        Assert.Contains(particles, p => p.ParticleCount > 0);
    }

    /// <summary>
    /// The streak must be more than 8 times as long as it is high. The boss is about 3 units
    /// across, or 1.5 from centre to front: the 1 unit of offset plus at least 0.5 inside the
    /// template brings the slash clear of it.
    /// </summary>
    [Fact]
    public void TheSlashIsAFlatUnlitStreakAlongItsX()
    {
        var w = NewWorld();
        var slice = Make(w, Effect + "Slice.prefab", Vector3.Zero);
        w.Step();
        var (min, max) = Bounds(slice);
        Assert.True(max.X - min.X > 8 * (max.Y - min.Y), $"{max - min}");
        Assert.InRange(max.X - min.X, 3, 9);
        var renderers = new List<MeshRenderer3D>();
        slice.GetComponentsInChildren(renderers);
        Assert.All(renderers, r => Assert.True(r.Material!.Unlit && r.Material.IsTransparent, r.GameObject.Name));
        // In front of the boss (scale 20), which the slash is put 1 unit before.
        Assert.True(max.Z < -0.5f, $"slash reaches z {max.Z}");
    }
}
