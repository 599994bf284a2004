using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>Builds the rope scene: the round controller, its diagnostics line and the scene's bundles. The loading
/// indicator shows until the bundles are read; then the guide slides up over the lobby. The camera panel, which
/// detects the jumps, is opened by each round through the panel manager. While bundles are fetched, the loading
/// indicator says how far the update is.</summary>
public static class RopeScene
{
    public const string Name = "Rope";

    /// <summary>The loading indicator's template.</summary>
    public const string LoadingKey = GameSceneBundles.LoadingKey;

    /// <summary>Loads the scene into <paramref name="world"/>; the guide opens once the bundles are read.</summary>
    public static Rope Load(World world)
    {
        var scene = world.CreateScene(Name);
        var root = scene.CreateObject("RopeGame");
        var rope = root.AddComponent<Rope>();
        root.AddComponent<RopeDiagnostics>();
        // The result page follows the round's result: shown when it opens, hidden when it closes.
        rope.Result.Changed += () =>
        {
            if (UIManager.Of(world) is not { } ui) return;
            if (rope.Result.IsOpen) ui.Open<UITarget>(UITarget.Key, true);
            else if (ui.Get<UITarget>() is { GameObject.ActiveSelf: true } page) page.Close();
        };

        // The scene's bundles: brought up to date from the asset CDN, then read; the guide opens when they are.
        GameSceneBundles.Read(world, scene, "rope: the bundles could not be read; using the built-in assets", rope.UIInit);
        return rope;
    }
}
