using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>Builds the squat scene: the round controller, the scene's bundles with their object pool, and the arena
/// once the bundles are read; then the guide opens. The loading indicator shows until then.</summary>
public static class SquatScene
{
    public const string Name = "Squat";

    /// <summary>The loading indicator's template.</summary>
    public const string LoadingKey = GameSceneBundles.LoadingKey;

    /// <summary>The arena: camera, light, ground and backdrop.</summary>
    public const string ArenaKey = Squat.Prefabs + "Scene.prefab";

    /// <summary>The sky colour of the stand-in arena.</summary>
    public static readonly Color Sky = new(0x8E, 0xC9, 0xF5);

    /// <summary>Loads the scene into <paramref name="world"/>; the guide opens once the bundles are read.</summary>
    public static Squat Load(World world)
    {
        var scene = world.CreateScene(Name);
        var root = scene.CreateObject("SquatGame");
        var squat = root.AddComponent<Squat>();
        GameSceneBundles.Read(world, scene, "squat: the bundles could not be read; using the built-in assets", () =>
        {
            squat.ViewCamera = GameSceneBundles.Arena(world, scene, ArenaKey, "squat", PlainArena);
            squat.UIInit();
        });
        return squat;
    }

    /// <summary>A camera over the player's shoulder, a light and a ground.</summary>
    private static GameObject PlainArena(Scene scene)
    {
        var arena = scene.CreateObject("Scene");
        arena.AddComponent<Transform3D>();
        var cam = arena.CreateChild("Camera");
        var ct = cam.AddComponent<Transform3D>();
        ct.LocalPosition = new Vector3(-30f, 44f, 12f);
        ct.LookAt(new Vector3(-18f, 12f, 112f));
        cam.AddComponent(new Camera3D { FieldOfView = 60f, Near = 0.5f, Far = 400f, ClearColor = Sky });
        var light = arena.CreateChild("Light");
        light.AddComponent<Transform3D>().LocalEulerAngles = new Vector3(-50f, 200f, 0f);
        light.AddComponent<Light3D>();
        var ground = arena.CreateChild("Ground");
        ground.AddComponent<Transform3D>().LocalPosition = new Vector3(-18f, 0f, 90f);
        var r = ground.AddComponent<MeshRenderer3D>();
        r.Mesh = MeshBuilder.Plane(200f, 200f);
        r.Material = new Material3D { Color = new Color(0x9C, 0xD6, 0x7A) };
        return arena;
    }
}
