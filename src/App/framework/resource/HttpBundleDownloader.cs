using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The bundle update's downloader over the engine's <see cref="HttpRunner"/>: each file is streamed beside its
/// target and moved into place once whole; the outcome arrives at the runner's main-thread drain. A finished
/// file longer than allowed is deleted and the download fails. Abandoning a download cancels its request.
/// </summary>
public sealed class HttpBundleDownloader : IBundleDownloader
{
    private readonly HttpRunner runner;

    /// <summary>A downloader whose requests <paramref name="runner"/> runs.</summary>
    public HttpBundleDownloader(HttpRunner runner) => this.runner = runner;

    /// <inheritdoc />
    public BundleDownload Download(string url, string filePath, long maxBytes)
    {
        var download = new BundleDownload(url, filePath);
        var folder = Path.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(folder))
        {
            download.Fail("no target folder");
            return download;
        }
        var handle = runner.Download(url, folder, Path.GetFileName(filePath), response =>
        {
            if (!response.Ok)
            {
                download.Fail(response.Error ?? "the download failed");
                return;
            }
            if (response.Length > maxBytes)
            {
                try { File.Delete(filePath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                download.Fail($"the file is larger than {maxBytes} bytes");
                return;
            }
            download.Complete(response.Length);
        });
        download.AbandonToken.Register(handle.Cancel);
        return download;
    }
}
