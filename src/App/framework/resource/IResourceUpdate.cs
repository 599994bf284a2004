namespace Plinth;

/// <summary>Brings a local bundle folder up to date from the asset CDN.</summary>
public interface IResourceUpdate
{
    /// <summary>Bundles to fetch in the running update.</summary>
    int TotalUpdateCount { get; }

    /// <summary>Bundles fetched and checked so far in the running update.</summary>
    int UpdatedCount { get; }

    /// <summary>What the running update is doing, as shown to the player ("更新资源 2/5 40%"); empty while no bundle is being fetched.</summary>
    string ProgressText { get; }

    /// <summary>Raised on the main thread when <see cref="ProgressText"/> may have changed: counts set, bytes arrived, the update ended.</summary>
    event Action? onProgress;

    /// <summary>Raised once the local folder is up to date and its "config.txt" replaced.</summary>
    event Action? onUpdateCompleted;

    /// <summary>Raised when the update fails; the local folder's list is then unchanged.</summary>
    event Action? onUpdateError;

    /// <summary>Starts the update: the CDN's "config.txt" first, then every bundle that is new, changed or damaged locally.</summary>
    void DownloadConfig();

    /// <summary>The download in progress or last made, or none.</summary>
    BundleDownload? GetDownloader();

    /// <summary>Deletes the local folder with everything in it and its stamp, so the next update fetches every bundle.</summary>
    void RepairFile();
}
