using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>Builds the fruit-slice scene: the round controller, the scene's bundles with their object pool, and the
/// arena once the bundles are read; then the guide opens. The loading indicator shows until then.</summary>
public static class FruitSliceScene
{
    public const string Name = "FruitSlice";

    public const string LoadingKey = GameSceneBundles.LoadingKey;

    /// <summary>The arena: camera at (0, 0, −10) looking along +z, no clear colour, one light.</summary>
    public const string ArenaKey = "Assets/Games/FruitSlice/Prefabs/Game/Scene.prefab";

    public static FruitSlice Load(World world)
    {
        var scene = world.CreateScene(Name);
        var root = scene.CreateObject("FruitSliceGame");
        var round = root.AddComponent<FruitSlice>();
        GameSceneBundles.Read(world, scene, "资源加载失败", () =>
        {
            round.mainCamera = GameSceneBundles.Arena(world, scene, ArenaKey, "fruit", PlainArena);
            round.UIInit();
        });
        return round;
    }

    /// <summary>The camera facing the play plane z = 0 and a light; the camera picture shows through.</summary>
    private static GameObject PlainArena(Scene scene)
    {
        var arena = scene.CreateObject("Scene");
        arena.AddComponent<Transform3D>();
        var cam = arena.CreateChild("Camera");
        var ct = cam.AddComponent<Transform3D>();
        ct.LocalPosition = new Vector3(0f, 0f, -10f);
        ct.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        cam.AddComponent(new Camera3D { FieldOfView = 80f, Near = 0.3f, Far = 100f });
        var light = arena.CreateChild("Light");
        light.AddComponent<Transform3D>().LocalEulerAngles = new Vector3(-40f, 160f, 0f);
        light.AddComponent<Light3D>();
        return arena;
    }
}
