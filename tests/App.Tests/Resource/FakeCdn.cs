using Plinth;

namespace Zumvo.Tests.Resource;

/// <summary>
/// Stands in for the asset CDN behind the downloader seam. Files are served by name; a name can be made to fail,
/// to hang until released (half its bytes reported as arrived meanwhile; the app may be stopped), or to be served
/// with other bytes than listed. Like the real downloader it refuses a file longer than the limit it is given.
/// </summary>
internal sealed class FakeCdn : IBundleDownloader
{
    public const string Base = "http://cdn.test/cus";

    private readonly List<(BundleDownload Download, byte[] Bytes)> held = [];

    /// <summary>What the CDN holds, by file name.</summary>
    public Dictionary<string, byte[]> Files { get; } = [];

    /// <summary>File names whose download fails.</summary>
    public HashSet<string> Failing { get; } = [];

    /// <summary>File names whose download hangs until <see cref="ReleaseHeld"/>.</summary>
    public HashSet<string> Hanging { get; } = [];

    /// <summary>Every file asked for, in order.</summary>
    public List<string> Requested { get; } = [];

    /// <summary>Every address asked for, in order.</summary>
    public List<string> Urls { get; } = [];

    /// <summary>The size limit of every download, by file name (the last one asked).</summary>
    public Dictionary<string, long> Limits { get; } = [];

    /// <summary>Bundles asked for (the list aside), in order.</summary>
    public IEnumerable<string> RequestedBundles => Requested.Where(n => n != BundleConfig.FileName);

    /// <summary>True when some download hangs.</summary>
    public bool IsHolding => held.Count > 0;

    /// <summary>Publishes a folder: the list text and the bundles.</summary>
    public void Publish(string config, params (string Name, byte[] Bytes)[] bundles)
    {
        foreach (var (name, bytes) in bundles) Files[name] = bytes;
        Files[BundleConfig.FileName] = System.Text.Encoding.UTF8.GetBytes(config);
    }

    public BundleDownload Download(string url, string filePath, long maxBytes)
    {
        var name = Uri.UnescapeDataString(url[(url.LastIndexOf('/') + 1)..]);
        Requested.Add(name);
        Urls.Add(url);
        Limits[name] = maxBytes;
        var download = new BundleDownload(url, filePath);
        if (Failing.Contains(name) || !Files.TryGetValue(name, out var bytes))
        {
            download.Fail("HTTP 404 Not Found");
            return download;
        }
        if (bytes.Length > maxBytes)
        {
            download.Fail("too large");
            return download;
        }
        if (Hanging.Contains(name))
        {
            held.Add((download, bytes));
            download.Progress((bytes.Length + 1) / 2);
            return download;
        }
        Finish(download, bytes);
        return download;
    }

    /// <summary>Lets every hanging download arrive (those abandoned meanwhile stay failed and write nothing).</summary>
    public void ReleaseHeld()
    {
        foreach (var (download, bytes) in held) Finish(download, bytes);
        held.Clear();
        Hanging.Clear();
    }

    private static void Finish(BundleDownload download, byte[] bytes)
    {
        if (download.IsAbandoned) return;
        var temp = download.downloadFilePath + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, download.downloadFilePath, overwrite: true);
        download.Complete(bytes.Length);
    }
}
