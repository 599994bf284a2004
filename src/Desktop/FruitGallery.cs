using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop;

/// <summary>
/// The fruit-slice game's 3D pictures for the gallery, over a grey-brown gradient standing for the camera picture:
/// the scene with each virus and the bomb, the boss at its full size, both hands in mid-swing, a busy moment with
/// everything at once, and each effect mid-play. Items are held still (their launch is switched off), so the
/// pictures show the templates as they are.
/// </summary>
internal static class FruitGallery
{
    /// <summary>The folder of the game's 3D templates.</summary>
    public const string GameFolder = "Assets/Games/FruitSlice/Prefabs/Game/";

    /// <summary>The folder of the game's effects; the 3D ones among them are listed in <see cref="Effects"/>.</summary>
    public const string EffectFolder = "Assets/Games/FruitSlice/Prefabs/Effect/";

    private static readonly string[] Viruses = ["BD_hsem", "BD_kabi", "BD_kabi1", "BD_zd"];
    private static readonly string[] Effects = ["Hit 13", "Hit 15", "Hit 2", "Slice"];
    private const double Frame = 1.0 / 60;

    /// <summary>True for the keys of the 3D templates, which the UI pass of the gallery leaves out.</summary>
    public static bool Is3D(string key) =>
        key.StartsWith(GameFolder, StringComparison.Ordinal) || Effects.Any(e => key == EffectFolder + e + ".prefab");

    /// <summary>True when every template was made and every picture written.</summary>
    public static bool Run(World world, FrameLoop loop, RaylibWindow window, IUiRenderer backdrop, string folder)
    {
        using var renderer = new RaylibRenderer3D(window);
        var draw = new World3DRenderSystem();
        var ok = true;
        var made = new List<GameObject>();
        GameObject? Make(string key, Vector3 at, float? scale = null, float tilt = 0)
        {
            // Built under an inactive holder so the item's launch can be switched off before it first runs.
            var holder = world.CreateObject("GalleryHolder");
            holder.SetActive(false);
            var go = Templates.Instantiate(world, key, holder);
            if (go is null)
            {
                ok = false;
                world.Destroy(holder);
                return null;
            }
            foreach (var item in go.Components.OfType<Item>()) item.Enabled = false;
            if (go.GetComponent<Rigidbody3D>() is { } body) body.IsKinematic = true;
            if (go.GetComponent<Transform3D>() is { } t)
            {
                t.LocalPosition = at;
                if (scale is { } s) t.LocalScale = new Vector3(s);
                t.LocalEulerAngles = new Vector3(0, 0, tilt);
            }
            holder.SetActive(true);
            made.Add(holder);
            return go;
        }
        bool Shoot(string name)
        {
            var saved = Picture(window, draw, world, renderer, backdrop, Path.Combine(folder, "Fruit_" + name + ".png"));
            ok &= saved;
            return saved;
        }
        void Drop(GameObject? go)
        {
            var holder = go?.Parent;
            if (holder is null) return;
            made.Remove(holder);
            world.Destroy(holder);
        }

        Make(GameFolder + "Scene.prefab", Vector3.Zero);
        foreach (var name in Viruses)
        {
            if (window.CloseRequested) break;
            var virus = Make(GameFolder + name + ".prefab", new Vector3(0, 1, 0), tilt: 8);
            loop.Tick();
            Shoot("arena_" + name);
            Drop(virus);
            // Close up, where the face and the spikes read.
            var close = Make(GameFolder + name + ".prefab", new Vector3(0, 1, 0), 36f, tilt: 8);
            loop.Tick();
            Shoot("closeup_" + name);
            Drop(close);
        }

        var boss = Make(GameFolder + "BD_hsem.prefab", new Vector3(0, 1, 0), 20f, tilt: -6);
        loop.Tick();
        Shoot("boss");
        // A hit on the boss: the slash in front of it, across the hit's direction.
        var slash = Make(EffectFolder + "Slice.prefab", new Vector3(0, 1, -1), tilt: 35);
        Play(world, loop, 4 * Frame);
        Shoot("boss_slash");
        Drop(slash);
        Drop(boss);

        // Both hands sweeping across the picture, so their trails are drawn out behind them.
        var hands = new[] { Make(GameFolder + "Knife13.prefab", Vector3.Zero), Make(GameFolder + "Knife13.prefab", Vector3.Zero) };
        Swing(world, loop, hands, 0.2);
        Shoot("hands_swing");

        // A busy moment: viruses and a bomb in flight around the hands.
        var busy = new List<GameObject?>
        {
            Make(GameFolder + "BD_hsem.prefab", new Vector3(-2.6f, 3.2f, 0), tilt: 20),
            Make(GameFolder + "BD_kabi.prefab", new Vector3(2.4f, 4.6f, 0), tilt: -15),
            Make(GameFolder + "BD_kabi1.prefab", new Vector3(1.8f, -1.2f, 0), tilt: 10),
            Make(GameFolder + "BD_zd.prefab", new Vector3(-1.6f, -3.6f, 0), tilt: -12),
            Make(GameFolder + "BD_kabi.prefab", new Vector3(-3.2f, 6.2f, 0), tilt: 30),
        };
        Swing(world, loop, hands, 0.15);
        Shoot("arena_busy");
        foreach (var go in busy) Drop(go);
        foreach (var go in hands) Drop(go);

        foreach (var name in Effects)
        {
            if (window.CloseRequested) break;
            var effect = Make(EffectFolder + name + ".prefab", new Vector3(0, 1, 0), tilt: name == "Slice" ? 25 : 0);
            Play(world, loop, 6 * Frame);
            Shoot("effect_" + name.Replace(' ', '_'));
            Play(world, loop, 18 * Frame);
            Shoot("effect_" + name.Replace(' ', '_') + "_late");
            Drop(effect);
        }

        foreach (var go in made.ToArray()) world.Destroy(go);
        loop.Tick();
        Log.Info($"gallery: the fruit-slice game's pictures written to {folder}");
        return ok;
    }

    /// <summary>Moves hand 0 along a falling arc from the left and hand 1 along a rising one from the right for <paramref name="seconds"/>.</summary>
    private static void Swing(World world, FrameLoop loop, GameObject?[] hands, double seconds)
    {
        void At(float u)
        {
            Place(hands[0], new Vector3(-3.4f + 5.2f * u, 4.5f - 2.6f * u * u, 0));
            Place(hands[1], new Vector3(3.4f - 4.8f * u, -4.2f + 2.2f * MathF.Sqrt(u), 0));
        }
        // From the start of the sweep with a fresh trail, as a hand that has just been seen.
        At(0);
        loop.Tick();
        foreach (var hand in hands) hand?.GetComponentInChildren<TrailRenderer3D>()?.Clear();
        var start = world.Time.Now;
        var t = 0.0;
        while (t < seconds)
        {
            t = world.Time.Now - start;
            At((float)Math.Min(1, t / seconds));
            loop.Tick();
            Thread.Sleep(2);
        }
    }

    private static void Place(GameObject? hand, Vector3 at)
    {
        if (hand?.GetComponent<Transform3D>() is { } t) t.LocalPosition = at;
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

    private static bool Picture(RaylibWindow window, World3DRenderSystem draw, World world, IRenderer3D renderer, IUiRenderer backdrop, string file)
    {
        // Two frames: the first uploads the meshes.
        for (var i = 0; i < 2; i++)
        {
            window.BeginFrame(new Color(0, 0, 0));
            Backdrop(backdrop);
            draw.Draw(world, renderer);
            var saved = i == 0 || window.SaveScreenshot(file);
            window.EndFrame();
            if (!saved || window.CloseRequested) return false;
        }
        return true;
    }

    /// <summary>A warm grey-brown gradient with a lighter middle, standing for the camera picture of a room.</summary>
    private static void Backdrop(IUiRenderer renderer)
    {
        var (w, h) = renderer.Size;
        var top = new Color(150, 140, 128);
        var middle = new Color(128, 116, 102);
        var bottom = new Color(84, 74, 66);
        Span<UiVertex> v =
        [
            new(new Vector2(0, 0), Vector2.Zero, top), new(new Vector2(w, 0), Vector2.Zero, top), new(new Vector2(w, h * 0.55f), Vector2.Zero, middle),
            new(new Vector2(0, 0), Vector2.Zero, top), new(new Vector2(w, h * 0.55f), Vector2.Zero, middle), new(new Vector2(0, h * 0.55f), Vector2.Zero, middle),
            new(new Vector2(0, h * 0.55f), Vector2.Zero, middle), new(new Vector2(w, h * 0.55f), Vector2.Zero, middle), new(new Vector2(w, h), Vector2.Zero, bottom),
            new(new Vector2(0, h * 0.55f), Vector2.Zero, middle), new(new Vector2(w, h), Vector2.Zero, bottom), new(new Vector2(0, h), Vector2.Zero, bottom),
        ];
        renderer.DrawTriangles(null, v);
    }
}
