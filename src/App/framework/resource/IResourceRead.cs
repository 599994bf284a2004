namespace Plinth;

/// <summary>Reads a bundle folder: loads the bundles its "config.txt" lists, in order.</summary>
public interface IResourceRead
{
    /// <summary>Raised once every listed bundle is loaded, a frame after the last one.</summary>
    event Action? onReadCompleted;

    /// <summary>Raised when the list is missing or empty, or once the read has ended when some bundle could not be loaded (every other listed bundle is loaded).</summary>
    event Action? onReadError;

    /// <summary>Starts reading the folder afresh (bundles loaded before are unloaded first).</summary>
    void ReadAll();

    /// <summary>Adds an opened bundle after the others; false (and the bundle is left to the caller) when one of that name is already loaded.</summary>
    bool AddBundle(LoadedBundle bundle);
}
