using System.Numerics;
using Zumvo.Engine;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop;

/// <summary>
/// The squat battle's 3D pictures for the gallery: the arena with the player and each monster, the player's squat
/// at three depths (from behind and from the side), each monster's hit and death poses, and the three effects.
/// Animators are posed by hand (no frame-time dependence), so the pictures are the same on every run.
/// </summary>
internal static class SquatGallery
{
    /// <summary>The folder of the battle's 3D templates; the UI pass leaves them out.</summary>
    public const string Folder = "Assets/Games/Squat/Prefabs/Games/";

    private static readonly Vector3 PlayerAt = new(-18, 0, 58);
    private static readonly Vector3 EnemyAt = new(-18, 0, 124);
    private static readonly Vector3 BallAt = new(-18, 12, 65);
    private const int Monsters = 6;
    private const double Frame = 1.0 / 60;

    /// <summary>True when every template was made and every picture written.</summary>
    public static bool Run(World world, FrameLoop loop, RaylibWindow window, string folder)
    {
        using var renderer = new RaylibRenderer3D(window);
        var draw = new World3DRenderSystem();
        var ok = true;
        var made = new List<GameObject>();
        GameObject? Make(string name, Vector3 at, float scale = 1f)
        {
            var go = Templates.Instantiate(world, Folder + name + ".prefab");
            if (go is null)
            {
                ok = false;
                return null;
            }
            if (go.GetComponent<Transform3D>() is { } t)
            {
                t.LocalPosition = at;
                t.LocalScale = new Vector3(scale);
            }
            made.Add(go);
            return go;
        }
        bool Shoot(string name)
        {
            var saved = Picture(window, draw, world, renderer, Path.Combine(folder, "Squat_" + name + ".png"));
            ok &= saved;
            return saved;
        }
        void Drop(GameObject? go)
        {
            if (go is null) return;
            made.Remove(go);
            world.Destroy(go);
        }

        var scene = Make("Scene", Vector3.Zero);
        var player = Make("Player", PlayerAt);
        loop.Tick();
        var body = player?.GetComponent<Animator3D>();
        body?.Play("Ready");
        body?.Advance(0.3f);

        for (var i = 0; i < Monsters && !window.CloseRequested; i++)
        {
            var enemy = Make("Enemy_" + i, EnemyAt);
            loop.Tick();
            var anim = enemy?.GetComponent<Animator3D>();
            anim?.Play("Idle");
            anim?.Advance(0.4f);
            body?.Play("Ready");
            body?.Advance(0.3f);
            Shoot($"arena_Enemy_{i}");
            if (anim is not null)
            {
                anim.SetTrigger("Hit");
                anim.Advance(0.001f);
                anim.Advance(0.08f);
                Shoot($"Enemy_{i}_Hit");
                anim.Play("Idle");
                anim.SetTrigger("Death");
                anim.Advance(0.001f);
                anim.Advance(0.75f);
                Shoot($"Enemy_{i}_Death");
            }
            Drop(enemy);
        }

        var target = Make("Enemy_0", EnemyAt);
        loop.Tick();
        target?.GetComponent<Animator3D>()?.Advance(0.2f);
        foreach (var depth in new[] { 0f, 0.25f, 0.5f })
        {
            body?.SetNormalizedTime("Squat", depth);
            Shoot($"squat_{depth * 100:0}");
        }

        // The effects mid-play: a full ball in flight, the flash where it was charged, the burst at the monster.
        body?.SetNormalizedTime("Squat", 0.3f);
        // Played on the world's clock so the particles run as far as the animators.
        var ball = Make("Bullet_Yellow", BallAt, 10f);
        Play(world, loop, 12 * Frame);
        body?.SetNormalizedTime("Squat", 0.5f);
        Shoot("effect_charge");
        body?.SetNormalizedTime("Squat", 0.3f);
        var flash = Make("BulletFire_Yellow", BallAt, 20f);
        Play(world, loop, 4 * Frame);
        if (ball?.GetComponent<Transform3D>() is { } flying) flying.LocalPosition = BallAt + new Vector3(0, 0, 16);
        Play(world, loop, 2 * Frame);
        Shoot("effect_shot");
        Drop(flash);
        Drop(ball);
        var boom = Make("Boom_Yellow", new Vector3(BallAt.X, BallAt.Y, 112), 10f);
        Play(world, loop, 7 * Frame);
        Shoot("effect_burst");
        Play(world, loop, 18 * Frame);
        Shoot("effect_burst_late");
        Drop(boom);

        // The squat pose from the side, where its shape reads best.
        var side = world.CreateObject("SideCamera");
        var sideAt = PlayerAt + new Vector3(70, 18, 10);
        var sideTransform = side.AddComponent<Transform3D>();
        sideTransform.LocalPosition = sideAt;
        sideTransform.LookAt(PlayerAt + new Vector3(0, 10, 0));
        var sideCamera = side.AddComponent<Camera3D>();
        sideCamera.FieldOfView = 40;
        sideCamera.Near = 1;
        sideCamera.Far = 1500;
        sideCamera.ClearColor = new Color(142, 216, 255);
        sideCamera.Depth = 1;
        if (scene?.GetComponentInChildren<Camera3D>() is { } arena) arena.Enabled = false;
        foreach (var depth in new[] { 0f, 0.25f, 0.5f })
        {
            body?.SetNormalizedTime("Squat", depth);
            Shoot($"squat_side_{depth * 100:0}");
        }
        body?.Play("Idle");
        body?.Advance(0.6f);
        Shoot("player_idle_side");
        world.Destroy(side);

        foreach (var go in made.ToArray()) world.Destroy(go);
        loop.Tick();
        Log.Info($"gallery: the squat battle's pictures written to {folder}");
        return ok;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    private static void Play(World world, FrameLoop loop, double seconds)
    {
        var until = world.Time.Now + seconds;
        while (world.Time.Now < until)
        {
            loop.Tick();
            Thread.Sleep(2);
        }
    }

    private static bool Picture(RaylibWindow window, World3DRenderSystem draw, World world, IRenderer3D renderer, string file)
    {
        // Two frames: the first uploads the meshes.
        for (var i = 0; i < 2; i++)
        {
            window.BeginFrame(new Color(0, 0, 0));
            draw.Draw(world, renderer);
            var saved = i == 0 || window.SaveScreenshot(file);
            window.EndFrame();
            if (!saved || window.CloseRequested) return false;
        }
        return true;
    }
}
