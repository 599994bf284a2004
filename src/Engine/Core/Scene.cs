namespace Zumvo.Engine;

/// <summary>A named set of root objects, loaded into a <see cref="World"/> and unloaded as a whole.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public string Name { get; }

    public World World { get; }

    /// <summary>True from load until unload; objects of an unloaded scene are destroyed.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Creates an active root object in this scene.</summary>
    public GameObject CreateObject(string objectName)
    {
        if (!IsLoaded) throw new InvalidOperationException($"scene {Name} is unloaded");
        var go = new GameObject(World, this, objectName, null);
        roots.Add(go);
        World.RefreshHierarchy(go);
        return go;
    }

    /// <summary>A root object by name, or none.</summary>
    public GameObject? FindRoot(string objectName) => roots.FirstOrDefault(r => r.Name == objectName);

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);
}
