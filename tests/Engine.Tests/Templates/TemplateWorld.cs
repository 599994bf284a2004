using System.Runtime.CompilerServices;

namespace Zumvo.Engine.Tests.Templating;

/// <summary>A world with a scene, a fake graphics backend and an asset loader over in-memory assets.</summary>
internal sealed class TemplateWorld
{
    public TemplateWorld(bool withGraphics = true, params IAssetSource[] extra)
    {
        World = new World();
        Scene = World.CreateScene("Main");
        if (withGraphics) World.SetService<IGraphics>(Graphics);
        Loader = new AssetLoader(World, [Memory, .. extra]);
        World.SetService(Loader);
    }

    public World World { get; }
    public Scene Scene { get; }
    public FakeGraphics Graphics { get; } = new();
    public MemoryAssets Memory { get; } = new();
    public AssetLoader Loader { get; }

    public GameObject? Instantiate(string key, GameObject? parent = null) => Templates.Instantiate(World, key, parent);

    /// <summary>The folder of the small template and image files next to these tests.</summary>
    public static string FixtureFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");
}
