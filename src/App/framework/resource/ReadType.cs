namespace Plinth;

/// <summary>Where a resource manager reads its bundles from.</summary>
public enum ReadType
{
    /// <summary>Treated as <see cref="FromStreamingAssets"/>.</summary>
    None = 0,

    /// <summary>The packaged folder shipped with the app; no update.</summary>
    FromStreamingAssets = 1,

    /// <summary>The local folder, brought up to date from the asset CDN first.</summary>
    FromPersistentPath = 2,
}
