using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

/// <summary>A game scene with its resource manager and what the manager reported.</summary>
internal sealed class GameScene
{
    private readonly World world;

    public GameScene(World world, Scene scene, ResourceManager manager)
    {
        this.world = world;
        Scene = scene;
        Manager = manager;
        manager.resourceRead!.onReadCompleted += () => ReadCompleted++;
        manager.resourceRead.onReadError += () => ReadErrors++;
        manager.resourceUpdate!.onUpdateCompleted += () => UpdateCompleted++;
        manager.resourceUpdate.onUpdateError += () => UpdateErrors++;
    }

    public Scene Scene { get; }
    public ResourceManager Manager { get; }
    public int ReadCompleted { get; private set; }
    public int ReadErrors { get; private set; }
    public int UpdateCompleted { get; private set; }
    public int UpdateErrors { get; private set; }
    public bool Settled => ReadCompleted + ReadErrors > 0;

    public string? Text(string key) => Manager.LoadAsset<string>(key);

    /// <summary>Unloads the scene, as leaving the game does (or as quitting the app mid-way would).</summary>
    public void Close() => world.UnloadScene(Scene);
}
