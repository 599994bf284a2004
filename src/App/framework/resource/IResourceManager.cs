namespace Plinth;

/// <summary>A scene's bundles and the assets read from them by resource key.</summary>
public interface IResourceManager
{
    /// <summary>The manager's update of its local folder, or none before it woke.</summary>
    IResourceUpdate? GetResourceUpdate();

    /// <summary>The manager's reading of its bundle folder, or none before it woke.</summary>
    IResourceRead? GetResourceRead();

    /// <summary>The asset of resource key <paramref name="name"/> from the loaded bundles, else from the built-in resources for a key below "Resources/"; none (logged) when neither has it.</summary>
    T? LoadAsset<T>(string name) where T : class;

    /// <summary>Always none: there is no editor build.</summary>
    T? LoadAssetFromEditor<T>(string name) where T : class;

    /// <summary>The asset of resource key <paramref name="name"/> from the loaded bundles only, or none.</summary>
    T? LoadAssetFromAssetBundle<T>(string name) where T : class;

    /// <summary>Unloads every bundle; with <paramref name="unloadLoaded"/> also releases the assets already read through the manager.</summary>
    void UnLoadAll(bool unloadLoaded);
}
