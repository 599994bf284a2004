/*
 * Loads the squat battle's templates and animator files from the assets folder into a fresh
 * TestWorld and measures them: projected screen positions, bone positions, mesh boxes, animator
 * states and raised events. NewWorld registers the asset loader, Make instantiates a template by
 * name and places it, and the tests built on Make step the world before they measure. Bounds and
 * WorldPosition reduce the result to world-space numbers, many of which are checked against
 * ranges, so small changes to the art pass while a broken layout or pose fails.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatArt;

/// <summary>The squat battle's 3D templates and animators: they load cleanly and keep the layout and the poses the round relies on.</summary>
public class SquatArtTests
{
    private const string Folder = "Assets/Games/Squat/Prefabs/Games/";
    /// <summary>
    /// Both stand on the floor (y = 0) at the same x, 66 units apart along z, with the player
    /// looking toward +z at the monster.
    /// </summary>
    private static readonly Vector3 PlayerAt = new(-18, 0, 58);
    private static readonly Vector3 EnemyAt = new(-18, 0, 124);

    /// <summary>
    /// CallerFilePath fills in this source file's path at compile time, so the result does not
    /// depend on the working directory. Three steps up from tests/App.Tests/SquatArt reach the root
    /// that holds assets; moving this file to another depth breaks the path.
    /// </summary>
    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    /// <summary>
    /// The keys come from the resource listing, so a new animator file is tested without an edit
    /// here.
    /// </summary>
    public static TheoryData<string> AnimatorKeys() =>
        [.. new BuiltInResources(AssetsFolder()).ListKeys().Where(k => k.EndsWith(".animator.json", StringComparison.Ordinal))];

    /// <summary>
    /// Each index completes a template name, from "Enemy_0" to "Enemy_5"; a further monster has to
    /// be added by hand.
    /// </summary>
    public static TheoryData<int> MonsterIndices() => [0, 1, 2, 3, 4, 5];

    private static TestWorld NewWorld()
    {
        var w = new TestWorld();
        // The loader must be registered before Make runs, because Make hands the template code
        // nothing but the world and a key.
        w.World.SetService(new AssetLoader(w.World, new BuiltInResources(AssetsFolder())));
        return w;
    }

    private static GameObject Make(TestWorld w, string name, Vector3 at)
    {
        var go = Templates.Instantiate(w.World, Folder + name + ".prefab");
        Assert.NotNull(go);
        go!.GetComponent<Transform3D>()!.LocalPosition = at;
        return go;
    }

    /// <summary>World-space box around every mesh under <paramref name="root"/>.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject root)
    {
        var renderers = new List<MeshRenderer3D>();
        root.GetComponentsInChildren(renderers);
        // The box starts inside out, so the first corner replaces both ends. With no renderers it
        // stays that way, and a size such as Max.Y - Min.Y becomes negative infinity, which fails
        // the range checks.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var (lo, hi) = r.Mesh!.Bounds;
            var m = r.GameObject.GetComponent<Transform3D>()!.LocalToWorld;
            // The three low bits of i choose lo or hi for x, y and z: i = 5 (binary 101) gives
            // hi.X, lo.Y, hi.Z. All eight corners are transformed because under rotation any of
            // them can become the extreme one. The result encloses the turned boxes, so it can be
            // larger than the meshes themselves.
            for (var i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    private static Vector3 WorldPosition(GameObject root, string path) => root.Find(path)!.GetComponent<Transform3D>()!.Position;

    [Theory]
    [MemberData(nameof(AnimatorKeys))]
    public void EveryAnimatorFileLoadsWithoutAProblem(string key)
    {
        var w = NewWorld();
        // Capturing starts after the world is built, so only what the load itself logs counts. A
        // non-null animator is not enough: a warning also fails the test, with the captured
        // messages as its text.
        using var log = Log.Capture();
        Assert.NotNull(w.World.GetService<AssetLoader>()!.LoadAnimator(key));
        Assert.True(!log.Lines.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void TheArenaCameraShowsTheMonsterInTheMiddleAndThePlayerBelowIt()
    {
        var w = NewWorld();
        var scene = Make(w, "Scene", Vector3.Zero);
        w.Step();
        var camera = scene.GetComponentInChildren<Camera3D>()!;
        Assert.NotNull(camera.ClearColor);
        Assert.NotNull(scene.GetComponentInChildren<Light3D>());
        // The pixel ranges below hold for this portrait size, so it is set before any point is
        // projected. Viewport y grows downward: the monster's top has the smaller values.
        camera.ViewportSize = new Vector2(720, 1280);

        var monsterTop = camera.WorldToViewport(EnemyAt + new Vector3(0, 30, 0));
        var monsterFoot = camera.WorldToViewport(EnemyAt);
        var playerHead = camera.WorldToViewport(PlayerAt + new Vector3(0, 22, 0));
        var playerHips = camera.WorldToViewport(PlayerAt + new Vector3(0, 11, 0));
        var ball = camera.WorldToViewport(new Vector3(-18, 12, 65));

        Assert.InRange(monsterTop.Y, 150, 640);
        Assert.InRange(monsterFoot.Y, 640, 900);
        Assert.InRange(monsterFoot.X, 260, 460);
        // The head may overlap the monster's foot by at most 60 pixels: with the foot at 700, it
        // must lie between 640 and 1100.
        Assert.InRange(playerHead.Y, monsterFoot.Y - 60, 1100);
        Assert.InRange(playerHips.Y, 1000, 1280);
        Assert.InRange(ball.Y, 640, 1280);
        // Geometry beyond the far plane is clipped, so the plane must lie more than three times as
        // far away as the monster.
        Assert.True(camera.Far > Vector3.Distance(scene.Find("Camera")!.GetComponent<Transform3D>()!.Position, EnemyAt) * 3);
    }

    [Fact]
    public void ThePlayerOpensTheCameraOnlyWhenGettingReady()
    {
        var w = NewWorld();
        var player = Make(w, "Player", PlayerAt);
        Assert.NotNull(player.GetComponent<Game.Squat.PlayerController>());
        var animator = player.GetComponent<Animator3D>()!;
        var raised = new List<string>();
        // Subscribed before the first step, so an event raised by the start pose would also be
        // caught by the first emptiness check.
        animator.EventRaised += raised.Add;
        w.Step();

        // Relaxed idle: "Ready" is played from its start with the bool off, as the round does; no camera.
        animator.SetBool("Ready", false);
        animator.Play("Ready");
        w.Run(4);
        Assert.Empty(raised);

        // With the bool on, the same state restarted from its beginning must raise the event once,
        // between 0.9 s and 1.1 s.
        animator.SetBool("Ready", true);
        animator.Play("Ready");
        w.Run(0.9);
        Assert.Empty(raised);
        w.Run(0.2);
        Assert.Equal(["OpenCamera"], raised);
        Assert.Equal("Ready", animator.CurrentState);
    }

    [Fact]
    public void TheSquatPoseSinksTheHipsBackAndDownWithTheFeetPlanted()
    {
        var w = NewWorld();
        var player = Make(w, "Player", PlayerAt);
        var animator = player.GetComponent<Animator3D>()!;
        w.Step();
        // At speed 0 the state does not advance by itself; the pose moves only when a normalized
        // time is set, as At does below.
        Assert.Equal(0f, animator.Controller!.States.Single(s => s.Name == "Squat").Speed);

        (Vector3 Hips, Vector3 FootL, Vector3 FootR, Vector3 Hand) At(float t)
        {
            // The bones are read right after the time is set, with no step between, so this relies
            // on SetNormalizedTime applying the pose at once.
            Assert.True(animator.SetNormalizedTime("Squat", t));
            return (WorldPosition(player, "Model/Hips"), WorldPosition(player, "Model/Hips/LegL/Knee/Foot"),
                WorldPosition(player, "Model/Hips/LegR/Knee/Foot"), WorldPosition(player, "Model/Hips/Spine/ArmR/Elbow"));
        }
        // One cycle runs from standing (0) to the deepest point (0.5) and back to standing (1), so
        // the last pose must match the first.
        var stand = At(0);
        var half = At(0.25f);
        var bottom = At(0.5f);
        var again = At(1);

        Assert.InRange(stand.Hips.Y - bottom.Hips.Y, 3.5f, 7f);
        Assert.InRange(half.Hips.Y, bottom.Hips.Y + 0.5f, stand.Hips.Y - 0.5f);
        // The player faces +z: the hips go back (toward -z) and the hands forward.
        Assert.True(bottom.Hips.Z < stand.Hips.Z - 1.5f, $"hips z {stand.Hips.Z} -> {bottom.Hips.Z}");
        Assert.True(bottom.Hand.Z > bottom.Hips.Z + 4f, $"hands z {bottom.Hand.Z}, hips z {bottom.Hips.Z}");
        foreach (var p in new[] { half, bottom, again })
        {
            Assert.True(Vector3.Distance(p.FootL, stand.FootL) < 0.6f, $"left foot {stand.FootL} -> {p.FootL}");
            Assert.True(Vector3.Distance(p.FootR, stand.FootR) < 0.6f, $"right foot {stand.FootR} -> {p.FootR}");
        }
        Assert.True(Vector3.Distance(stand.Hips, again.Hips) < 0.01f);

        // The last pose set was t = 1, so this measures the upright figure, whose lowest point
        // must sit close to the floor at y = 0.
        var (min, max) = Bounds(player);
        Assert.InRange(max.Y - min.Y, 20, 28);
        Assert.InRange(min.Y, -0.2f, 0.5f);
    }

    [Theory]
    [MemberData(nameof(MonsterIndices))]
    public void EveryMonsterFitsTheArenaRecoilsAndStaysDownWhenItDies(int index)
    {
        var w = NewWorld();
        var monster = Make(w, "Enemy_" + index, EnemyAt);
        Assert.NotNull(monster.GetComponent<Game.Squat.Enemy>());
        Assert.True(monster.GetComponent<Collider3D>() is { Enabled: true }, "the monster has a hit box");
        var animator = monster.GetComponent<Animator3D>()!;
        w.Step();

        // Measured before any trigger is set; the top of this box is the yardstick for the death
        // pose at the end.
        var (min, max) = Bounds(monster);
        Assert.InRange(max.Y - min.Y, 25, 35);
        Assert.InRange(max.X - min.X, 18, 34);
        // Its face meets the ball where the ball bursts (z = 112).
        Assert.InRange(min.Z, 108, 115);

        // The recoil must start within one step and give way to Idle within a second, without a
        // further trigger.
        animator.SetTrigger("Hit");
        w.Step();
        Assert.Equal("Hit", animator.CurrentState);
        w.Run(1);
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetTrigger("Death");
        // Three seconds are well past the one second a hit needs to return to Idle, so a death
        // that recovered in the same way would be noticed.
        w.Run(3);
        Assert.Equal("Death", animator.CurrentState);
        // The floor is at y = 0, so Max.Y is a height: a monster whose top was at 30 must end
        // below 18.
        Assert.True(Bounds(monster).Max.Y < max.Y * 0.6f, "the dead monster lies flattened");
    }

    [Fact]
    public void TheBallFliesAlongPlusZAndFitsItsUnitSize()
    {
        var w = NewWorld();
        var ball = Make(w, "Bullet_Yellow", new Vector3(-18, 12, 65));
        w.Step();
        Assert.Equal(60f, ball.GetComponent<Game.Squat.Bullet>()!.speed);
        var forward = ball.GetComponent<Transform3D>()!.Forward;
        Assert.True(Vector3.Distance(forward, Vector3.UnitZ) < 1e-3f, $"forward {forward}");
        var (min, max) = Bounds(ball);
        // Measured at the template's own scale, since Make changes only the position.
        Assert.InRange(max.X - min.X, 0.8f, 1.5f);
    }

    [Theory]
    [InlineData("BulletFire_Yellow")]
    [InlineData("Boom_Yellow")]
    public void EachEffectPlaysOutWithinItsLifetime(string name)
    {
        var w = NewWorld();
        var effect = Make(w, name, new Vector3(-18, 12, 112));
        var lifetime = effect.GetComponent<Game.Squat.EffectRecycle>()!.lifetime;
        Assert.InRange(lifetime, 0.3f, 1.5f);
        w.Step();
        var shown = Bounds(effect);
        Assert.True(shown.Max.X - shown.Min.X > 0.5f);

        // The lifetime comes from the template, and one step has already passed, so everything
        // must have ended by the time the effect's own component counts it as over.
        w.Run(lifetime);
        var renderers = new List<MeshRenderer3D>();
        effect.GetComponentsInChildren(renderers);
        // The determinant is the volume scale of the matrix, so a value near zero means the mesh
        // has shrunk to nothing: a uniform scale of 0.009 gives about 7e-7 and passes, 0.02 gives
        // 8e-6 and fails.
        Assert.All(renderers, r => Assert.True(r.GameObject.GetComponent<Transform3D>()!.LocalToWorld.GetDeterminant() < 1e-6f, $"{r.GameObject} still shows"));
        var particles = new List<ParticleSystem3D>();
        effect.GetComponentsInChildren(particles);
        // Assert.All passes on an empty list, so the particles need this check. The renderers do
        // not: without any, the width check above would already have failed.
        Assert.NotEmpty(particles);
        Assert.All(particles, p => Assert.False(p.IsAlive, $"{p.GameObject} still plays"));
    }
}
