using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>Builds the rope scene: the round controller and its screen. The camera panel, which detects the
/// jumps, is opened by each round through the panel manager.</summary>
public static class RopeScene
{
    public const string Name = "Rope";

    /// <summary>Loads the scene into <paramref name="world"/> and opens the guide.</summary>
    public static Rope Load(World world)
    {
        var scene = world.CreateScene(Name);
        var root = scene.CreateObject("RopeGame");
        var rope = root.AddComponent<Rope>();
        var screen = root.AddComponent<RopeSpineScreen>();
        screen.rope = rope;
        rope.View = screen;
        rope.Guide = screen;
        // The result page follows the round's result: shown when it opens, hidden when it closes.
        rope.Result.Changed += () =>
        {
            if (UIManager.Instance is not { } ui) return;
            if (rope.Result.IsOpen) ui.Open<UITarget>(UITarget.Key, true);
            else if (ui.Get<UITarget>() is { GameObject.ActiveSelf: true } page) page.Close();
        };

        // The scene's bundles: brought up to date from the asset CDN, then read; the guide opens when they are.
        var resources = scene.CreateObject("ResourceManager");
        var manager = resources.AddComponent(new ResourceManager { readType = ReadType.FromPersistentPath });
        resources.AddComponent<ObjectPool>();
        if (manager.GetResourceRead() is { } read)
        {
            read.onReadCompleted += rope.UIInit;
            read.onReadError += () =>
            {
                Log.Warning("rope: the bundles could not be read; using the built-in assets");
                rope.UIInit();
            };
        }
        else
        {
            rope.UIInit();
        }
        return rope;
    }
}
