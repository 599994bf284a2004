namespace Plinth;

/// <summary>
/// Fetches files for the bundle update. The update asks for one file at a time and polls the returned
/// <see cref="BundleDownload"/> once per frame on the main thread, so an implementation may finish on any thread.
/// </summary>
public interface IBundleDownloader
{
    /// <summary>
    /// Starts fetching <paramref name="url"/> into the file <paramref name="filePath"/>. The file appears only once
    /// the whole body has arrived (written beside it first, then moved into place); a body longer than
    /// <paramref name="maxBytes"/> (refused as soon as that shows, not once it has arrived), a download that stalls
    /// or takes too long, an HTTP status of 400 or more or a network error fails the download and leaves no file.
    /// Never throws: failures arrive through the download.
    /// </summary>
    BundleDownload Download(string url, string filePath, long maxBytes);
}
