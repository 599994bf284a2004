using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The bundle update's downloader over HTTP, with its own limits, enforced while the body streams in: a body
/// announced or found longer than the download's limit is refused at that point, no piece of the body may take
/// longer than <see cref="IdleTimeout"/> (the headers count as the first piece), and the whole download must end
/// within <see cref="WholeTimeout"/> for its limit. The body is written to "&lt;file&gt;.tmp" beside the target,
/// its MD5 computed on the way, and moved into place only once whole; any failure or abandonment removes the
/// temporary file. Time-outs run on real time (<see cref="TimeProvider"/>). The outcome is set on the download
/// from a worker thread. Never throws.
/// </summary>
public sealed class HttpBundleDownloader : IBundleDownloader, IDisposable
{
    /// <summary>Longest wait for the headers and then for each next piece of the body when none is given.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Time every download is allowed on top of what its size needs at <see cref="MinBytesPerSecond"/>.</summary>
    public static readonly TimeSpan WholeTimeoutBase = TimeSpan.FromSeconds(60);

    /// <summary>The slowest average rate a download may keep up to its limit, in bytes per second.</summary>
    public const long MinBytesPerSecond = 64 * 1024;

    private const int BufferSize = 81920;

    private readonly HttpClient client;
    private readonly TimeProvider clock;

    /// <summary>
    /// A downloader over <paramref name="handler"/> (not disposed here; the platform's when none) whose time-outs
    /// read <paramref name="clock"/> (real time when none); <paramref name="idleTimeout"/> is
    /// <see cref="DefaultIdleTimeout"/> when none or not positive.
    /// </summary>
    public HttpBundleDownloader(HttpMessageHandler? handler = null, TimeProvider? clock = null, TimeSpan? idleTimeout = null)
    {
        client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: true)
            : new HttpClient(handler, disposeHandler: false);
        client.Timeout = Timeout.InfiniteTimeSpan;
        this.clock = clock ?? TimeProvider.System;
        IdleTimeout = idleTimeout is { } t && t > TimeSpan.Zero ? t : DefaultIdleTimeout;
    }

    /// <summary>Longest wait for the headers and then for each next piece of the body.</summary>
    public TimeSpan IdleTimeout { get; }

    /// <summary>How long a whole download limited to <paramref name="maxBytes"/> may take: <see cref="WholeTimeoutBase"/> plus the limit at <see cref="MinBytesPerSecond"/>.</summary>
    public static TimeSpan WholeTimeout(long maxBytes) => WholeTimeoutBase + TimeSpan.FromSeconds(Math.Max(0, maxBytes) / (double)MinBytesPerSecond);

    /// <inheritdoc />
    public BundleDownload Download(string url, string filePath, long maxBytes)
    {
        var download = new BundleDownload(url, filePath);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            download.Fail("not an http or https address");
            return download;
        }
        if (string.IsNullOrEmpty(Path.GetDirectoryName(filePath)))
        {
            download.Fail("no target folder");
            return download;
        }
        _ = Task.Run(() => FetchAsync(download, uri, filePath, Math.Max(0, maxBytes)));
        return download;
    }

    /// <summary>Releases the client; downloads still running fail.</summary>
    public void Dispose() => client.Dispose();

    private async Task FetchAsync(BundleDownload download, Uri uri, string filePath, long maxBytes)
    {
        var temp = filePath + ".tmp";
        var whole = WholeTimeout(maxBytes);
        using var wholeLimit = new CancellationTokenSource(whole, clock);
        using var idleLimit = new CancellationTokenSource(IdleTimeout, clock);
        using var any = CancellationTokenSource.CreateLinkedTokenSource(wholeLimit.Token, idleLimit.Token, download.AbandonToken);
        string? error;
        var length = 0L;
        var md5 = "";
        try
        {
            (error, length, md5) = await StreamAsync(uri, temp, maxBytes, download, idleLimit, any.Token).ConfigureAwait(false);
            if (error is null)
            {
                any.Token.ThrowIfCancellationRequested();
                File.Move(temp, filePath, overwrite: true);
            }
        }
        catch (Exception) when (download.IsAbandoned)
        {
            error = "abandoned";
        }
        catch (Exception) when (wholeLimit.IsCancellationRequested)
        {
            error = $"timed out: the download took longer than {Seconds(whole)} s in all";
        }
        catch (Exception) when (idleLimit.IsCancellationRequested)
        {
            error = $"timed out: nothing arrived for {Seconds(IdleTimeout)} s";
        }
        catch (Exception e)
        {
            // Whatever went wrong must reach the waiter; nothing may escape this task unobserved.
            error = e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        // The outcome is told only once no partial file is left.
        if (error is not null)
        {
            TryDelete(temp);
            download.Fail(error);
        }
        else if (!download.Complete(length, md5))
        {
            TryDelete(filePath);
        }
    }

    /// <summary>Streams the body of <paramref name="uri"/> into <paramref name="temp"/>: (none, length, MD5) once whole, or why it was refused.</summary>
    private async Task<(string? Error, long Length, string Md5)> StreamAsync(Uri uri, string temp, long maxBytes, BundleDownload download, CancellationTokenSource idleLimit, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)answer.StatusCode;
        if (status >= 400) return ($"HTTP {status} {answer.ReasonPhrase}".TrimEnd(), 0, "");
        var announced = answer.Content.Headers.ContentLength;
        if (announced > maxBytes) return ($"the answer announces {announced} bytes, more than the {maxBytes} allowed; refused before reading it", 0, "");
        idleLimit.CancelAfter(IdleTimeout);

        long written = 0;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        await using (var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
        {
            var buffer = new byte[BufferSize];
            while (true)
            {
                // Never ask for more than one byte past the limit, so an oversize body is found without reading it.
                var want = (int)Math.Min(buffer.Length, maxBytes - written + 1);
                var n = await body.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
                if (n == 0) break;
                if (written + n > maxBytes) return ($"the answer is longer than the {maxBytes} bytes allowed; refused", 0, "");
                idleLimit.CancelAfter(IdleTimeout);
                await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                md5.AppendData(buffer, 0, n);
                written += n;
                download.Progress(written);
            }
            await file.FlushAsync(token).ConfigureAwait(false);
        }
        if (announced is { } expected && expected != written) return ($"the answer ended after {written} of {expected} bytes", 0, "");
        return (null, written, Convert.ToHexString(md5.GetHashAndReset()));
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove the partial download {path}: {e.Message}");
        }
    }
}
