/// <summary>One download's progress and outcome. Exactly one of the two events is raised, once, on the main thread.</summary>
public interface IDownloader
{
    /// <summary>The last path segment of the URL, query removed.</summary>
    string downloadFileName { get; }

    /// <summary>Where the finished file ends up: the save folder + "/" + the file name.</summary>
    string downloadFilePath { get; }

    /// <summary>The folder given to the download.</summary>
    string downloadSaveDir { get; }

    /// <summary>Length in bytes of the finished file, set on success.</summary>
    long curlength { get; }

    /// <summary>True once the download has failed.</summary>
    bool isError { get; }

    /// <summary>True once the file is in place.</summary>
    bool isCompleted { get; }

    /// <summary>Raised once when the file is in place.</summary>
    event Action? onDownloadCompleted;

    /// <summary>Raised once when the download failed; the previous file under the name, if any, is unchanged.</summary>
    event Action? onDownloadError;
}
