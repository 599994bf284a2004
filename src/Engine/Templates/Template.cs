namespace Zumvo.Engine;

/// <summary>
/// A parsed, checked template file: a tree of objects with rect values, components and member values, loaded
/// with <see cref="AssetLoader.Load{T}"/> and cached by key. Instantiating it builds a fresh object tree.
/// </summary>
public sealed class Template
{
    internal Template(string key, TemplateNode root, AssetLoader loader)
    {
        Key = key;
        Root = root;
        Loader = loader;
    }

    /// <summary>The resource key the template was loaded from.</summary>
    public string Key { get; }

    /// <summary>The name its root object gets: the file's root "name", else the key's file name without extension.</summary>
    public string Name => Root.Name;

    internal TemplateNode Root { get; }

    internal AssetLoader Loader { get; }

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (or as a root of the world's active scene), sets every member,
    /// then applies the saved active flags, so Awake and OnEnable see the values. None after a logged failure.
    /// </summary>
    public GameObject? Instantiate(World world, GameObject? parent = null) => TemplateInstantiator.Instantiate(this, world, parent);
}
