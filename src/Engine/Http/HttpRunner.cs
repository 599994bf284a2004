using System.Net;
using System.Security.Cryptography;

namespace Zumvo.Engine;

/// <summary>
/// Runs HTTP requests off the main thread over one shared client and hands each outcome to its callback on the
/// main thread, at a drain of the given <see cref="MainThreadQueue"/>; nothing here blocks a frame. Every request
/// has a time-out (<see cref="HttpRunnerOptions.Timeout"/>, real time). A failure (no connection, time-out, HTTP
/// status 400 or higher, including 401) is logged at error level with the URL cut before its query, then reaches
/// the callback as a response that is not <see cref="HttpResponse.Ok"/>. The runner adds no header, base URL or
/// retry. An abandoned request (<see cref="HttpRequestHandle.Cancel"/>, <see cref="CancelAll"/>) gets no callback.
/// </summary>
public sealed class HttpRunner : IDisposable
{
    private const int CopyBufferSize = 81920;
    private static readonly TimeSpan MaxTimeout = TimeSpan.FromHours(24);

    private readonly HttpClient client;
    private readonly MainThreadQueue queue;
    private readonly HashSet<HttpRequestHandle> running = [];
    private readonly object gate = new();
    private bool disposed;

    /// <summary>Makes a runner whose callbacks run at drains of <paramref name="queue"/>.</summary>
    public HttpRunner(MainThreadQueue queue, HttpRunnerOptions? options = null)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        options ??= new HttpRunnerOptions();
        Timeout = options.Timeout <= TimeSpan.Zero ? HttpRunnerOptions.DefaultTimeout
            : options.Timeout > MaxTimeout ? MaxTimeout
            : options.Timeout;
        var handler = options.Handler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The time-out of every request (real time).</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Requests started and not yet ended.</summary>
    public int Running
    {
        get { lock (gate) return running.Count; }
    }

    /// <summary>Completes once every request started before the call has ended (its outcome queued for the main
    /// thread, or abandoned). The callbacks themselves still wait for a drain.</summary>
    public Task WhenIdle()
    {
        Task[] now;
        lock (gate) now = running.Select(h => h.Completion).ToArray();
        return Task.WhenAll(now);
    }

    /// <summary>GET: the body arrives as bytes and UTF-8 text.</summary>
    public HttpRequestHandle Get(string url, Action<HttpResponse>? done) =>
        Start("GET", url, done, (u, t, _) => Exchange(() => new HttpRequestMessage(HttpMethod.Get, u), t));

    /// <summary>POST of the fields as an application/x-www-form-urlencoded body in UTF-8, in the given order.</summary>
    public HttpRequestHandle PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<HttpResponse>? done)
    {
        var copy = fields.ToArray(); // the caller may reuse its list once this returns
        return Start("POST", url, done, (u, t, _) => Exchange(() => new HttpRequestMessage(HttpMethod.Post, u) { Content = new FormUrlEncodedContent(copy) }, t));
    }

    /// <summary>PUT of <paramref name="body"/> with the given content type.</summary>
    public HttpRequestHandle Put(string url, byte[] body, string contentType, Action<HttpResponse>? done)
    {
        var copy = body.ToArray();
        return Start("PUT", url, done, (u, t, _) => Exchange(() =>
        {
            var content = new ByteArrayContent(copy);
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
            return new HttpRequestMessage(HttpMethod.Put, u) { Content = content };
        }, t));
    }

    /// <summary>
    /// GET streamed to <paramref name="directory"/>/<paramref name="fileName"/>: the body is written to
    /// "&lt;name&gt;.tmp" beside it (a leftover one is truncated) and moved over the final name only once it has
    /// arrived whole; on failure or cancellation the temporary file is removed and the final file is left as it was.
    /// A name that <see cref="IsSafeFileName"/> refuses fails without touching the disk.
    /// </summary>
    public HttpRequestHandle Download(string url, string directory, string fileName, Action<HttpResponse>? done)
    {
        if (!IsSafeFileName(fileName))
        {
            return Refuse("GET", url, done, $"refused file name \"{fileName}\"");
        }
        if (string.IsNullOrWhiteSpace(directory)) return Refuse("GET", url, done, "no target folder");
        var finalPath = Path.Combine(directory, fileName);
        return Start("GET", url, done, (u, t, progressed) => DownloadTo(u, directory, finalPath, t, progressed));
    }

    /// <summary>Abandons every running request; none of their callbacks will run.</summary>
    public void CancelAll()
    {
        HttpRequestHandle[] now;
        lock (gate) now = running.ToArray();
        foreach (var h in now) h.Cancel();
    }

    /// <summary>Abandons every running request and releases the client; a later request is logged at once and gets no callback.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        CancelAll();
        client.Dispose();
    }

    /// <summary>True for a plain file name: not empty, not "." or "..", no path separator, no ':' and no character
    /// the file system refuses.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..") return false;
        if (name.IndexOfAny(['/', '\\', ':']) >= 0) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return !name.Any(char.IsControl);
    }

    /// <summary>The URL as it may be logged: scheme, host, port and path; user information, query and fragment removed.</summary>
    public static string LoggableUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            return u.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        }
        var cut = url.IndexOfAny(['?', '#']);
        var plain = cut >= 0 ? url[..cut] : url;
        var at = plain.IndexOf('@');
        return at >= 0 ? plain[(at + 1)..] : plain;
    }

    private HttpRequestHandle Refuse(string method, string url, Action<HttpResponse>? done, string reason)
    {
        var handle = new HttpRequestHandle(method, LoggableUrl(url));
        Deliver(handle, new HttpResponse { Error = reason }, done);
        handle.End();
        return handle;
    }

    private HttpRequestHandle Start(string method, string url, Action<HttpResponse>? done, Func<Uri, CancellationToken, Action, Task<HttpResponse>> work)
    {
        var handle = new HttpRequestHandle(method, LoggableUrl(url));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Refuse(method, url, done, "not an http or https URL");
        }
        bool accepted;
        lock (gate)
        {
            accepted = !disposed && running.Add(handle);
        }
        if (!accepted)
        {
            // Nobody drains the queue of a runner that was shut down: say so now, and run no callback.
            Log.Error($"HTTP {method} {handle.Url} not sent: the transport has shut down");
            handle.Cancel();
            handle.End();
            return handle;
        }
        _ = Task.Run(() => Run(handle, uri, done, work));
        return handle;
    }

    private async Task Run(HttpRequestHandle handle, Uri uri, Action<HttpResponse>? done, Func<Uri, CancellationToken, Action, Task<HttpResponse>> work)
    {
        try
        {
            HttpResponse response;
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(handle.Token))
            {
                limit.CancelAfter(Timeout);
                try
                {
                    // A download that keeps receiving keeps its time: the limit restarts with every piece of the body.
                    response = await work(uri, limit.Token, () => limit.CancelAfter(Timeout)).ConfigureAwait(false);
                }
                catch (Exception) when (handle.IsCancelled)
                {
                    return;
                }
                catch (Exception) when (limit.IsCancellationRequested)
                {
                    response = new HttpResponse { TimedOut = true, Error = $"timed out after {Timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s" };
                }
                catch (Exception e)
                {
                    // The outcome must reach the caller whatever went wrong; nothing may escape this task unobserved.
                    response = new HttpResponse { Error = Describe(e) };
                }
            }
            if (!handle.IsCancelled) Deliver(handle, response, done);
        }
        finally
        {
            lock (gate) running.Remove(handle);
            handle.End();
        }
    }

    private void Deliver(HttpRequestHandle handle, HttpResponse response, Action<HttpResponse>? done)
    {
        queue.Post(() =>
        {
            if (handle.IsCancelled) return;
            if (!response.Ok) Log.Error($"HTTP {handle.Method} {handle.Url} failed: {response.Error}");
            done?.Invoke(response);
        });
    }

    private async Task<HttpResponse> Exchange(Func<HttpRequestMessage> makeRequest, CancellationToken token)
    {
        using var request = makeRequest();
        using var answer = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        var bytes = await answer.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        var status = (int)answer.StatusCode;
        return status >= 400
            ? new HttpResponse { StatusCode = status, Bytes = bytes, Error = StatusText(answer) }
            : new HttpResponse { Ok = true, StatusCode = status, Bytes = bytes };
    }

    private async Task<HttpResponse> DownloadTo(Uri uri, string directory, string finalPath, CancellationToken token, Action progressed)
    {
        var temp = finalPath + ".tmp";
        var moved = false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)answer.StatusCode;
            if (status >= 400) return new HttpResponse { StatusCode = status, Error = StatusText(answer) };
            progressed();

            Directory.CreateDirectory(directory);
            long written = 0;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await using (var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferSize, useAsync: true))
            {
                var buffer = new byte[CopyBufferSize];
                while (true)
                {
                    var n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (n == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    md5.AppendData(buffer, 0, n);
                    written += n;
                    progressed();
                }
                await file.FlushAsync(token).ConfigureAwait(false);
            }
            if (answer.Content.Headers.ContentLength is { } expected && expected != written)
            {
                return new HttpResponse { StatusCode = status, Error = $"incomplete body: {written} of {expected} bytes" };
            }
            if (!File.Exists(temp)) return new HttpResponse { StatusCode = status, Error = "文件写入失败" };
            token.ThrowIfCancellationRequested();
            File.Move(temp, finalPath, overwrite: true);
            moved = true;
            return new HttpResponse
            {
                Ok = true,
                StatusCode = status,
                FilePath = finalPath,
                Length = written,
                Md5 = Convert.ToHexString(md5.GetHashAndReset()),
            };
        }
        finally
        {
            if (!moved) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove the partial download {path}: {e.Message}");
        }
    }

    private static string StatusText(HttpResponseMessage answer) =>
        $"HTTP {(int)answer.StatusCode} {answer.ReasonPhrase}".TrimEnd();

    private static string Describe(Exception e) => e.InnerException is { } inner && inner.Message != e.Message
        ? $"{e.Message} ({inner.Message})"
        : e.Message;
}
