using System.Net;
using System.Security.Cryptography;

namespace Zumvo.Engine;

/// <summary>
/// Runs HTTP requests off the main thread over one shared client and hands each outcome to its callback on the
/// main thread, at a drain of the given <see cref="MainThreadQueue"/>; nothing here blocks a frame. Every request
/// has a time-out (<see cref="HttpRunnerOptions.Timeout"/>, real time). A failure (no connection, time-out, HTTP
/// status 400 or higher, including 401) is logged at error level with the URL cut before its query, then reaches
/// the callback as a response that is not <see cref="HttpResponse.Ok"/>. Every answer has a size cap
/// (<see cref="HttpRunnerOptions.MaxBodyBytes"/>, <see cref="HttpRunnerOptions.MaxDownloadBytes"/>, or the request's
/// own), checked against the announced length and while the body streams in: a longer one is refused the same way,
/// <see cref="HttpResponse.TooLarge"/>, without reading the rest. The runner adds no header, base URL or
/// retry. An abandoned request (<see cref="HttpRequestHandle.Cancel"/>, <see cref="CancelAll"/>) gets no callback.
/// </summary>
public sealed class HttpRunner : IDisposable
{
    private const int CopyBufferSize = 81920;
    private const int FirstBodyBuffer = 16 * 1024;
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
        MaxBodyBytes = BodyCap(options.MaxBodyBytes, HttpRunnerOptions.DefaultMaxBodyBytes);
        MaxDownloadBytes = options.MaxDownloadBytes > 0 ? options.MaxDownloadBytes : HttpRunnerOptions.DefaultMaxDownloadBytes;
        var handler = options.Handler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The time-out of every request (real time).</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Cap on an answer read into memory when the request sets none.</summary>
    public long MaxBodyBytes { get; }

    /// <summary>Cap on a download when the request sets none.</summary>
    public long MaxDownloadBytes { get; }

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

    /// <summary>GET: the body arrives as bytes and UTF-8 text. <paramref name="maxBytes"/> caps the body (zero or
    /// less: <see cref="MaxBodyBytes"/>; at most <see cref="HttpRunnerOptions.MaxInMemoryBytes"/>).</summary>
    public HttpRequestHandle Get(string url, Action<HttpResponse>? done, long maxBytes = 0)
    {
        var cap = BodyCap(maxBytes, MaxBodyBytes);
        return Start("GET", url, done, (u, t, _) => Exchange(() => new HttpRequestMessage(HttpMethod.Get, u), cap, t));
    }

    /// <summary>POST of the fields as an application/x-www-form-urlencoded body in UTF-8, in the given order.
    /// <paramref name="maxBytes"/> caps the answer as for <see cref="Get"/>.</summary>
    public HttpRequestHandle PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<HttpResponse>? done, long maxBytes = 0)
    {
        var copy = fields.ToArray(); // the caller may reuse its list once this returns
        var cap = BodyCap(maxBytes, MaxBodyBytes);
        return Start("POST", url, done, (u, t, _) => Exchange(() => new HttpRequestMessage(HttpMethod.Post, u) { Content = new FormUrlEncodedContent(copy) }, cap, t));
    }

    /// <summary>PUT of <paramref name="body"/> with the given content type. <paramref name="maxBytes"/> caps the
    /// answer as for <see cref="Get"/>.</summary>
    public HttpRequestHandle Put(string url, byte[] body, string contentType, Action<HttpResponse>? done, long maxBytes = 0) =>
        Put(url, body, contentType, [], done, maxBytes);

    /// <summary>PUT as above with extra request headers (name, value), such as a credential; header values are never logged.</summary>
    public HttpRequestHandle Put(string url, byte[] body, string contentType, IReadOnlyList<KeyValuePair<string, string>> headers, Action<HttpResponse>? done, long maxBytes = 0)
    {
        var copy = body.ToArray();
        var extra = headers.ToArray();
        var cap = BodyCap(maxBytes, MaxBodyBytes);
        return Start("PUT", url, done, (u, t, _) => Exchange(() =>
        {
            var content = new ByteArrayContent(copy);
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
            var request = new HttpRequestMessage(HttpMethod.Put, u) { Content = content };
            foreach (var (name, value) in extra) request.Headers.TryAddWithoutValidation(name, value);
            return request;
        }, cap, t));
    }

    /// <summary>
    /// GET streamed to <paramref name="directory"/>/<paramref name="fileName"/>: the body is written to
    /// "&lt;name&gt;.tmp" beside it (a leftover one is truncated) and moved over the final name only once it has
    /// arrived whole; on failure or cancellation the temporary file is removed and the final file is left as it was.
    /// A name that <see cref="IsSafeFileName"/> refuses fails without touching the disk. <paramref name="maxBytes"/>
    /// caps the file (zero or less: <see cref="MaxDownloadBytes"/>).
    /// </summary>
    public HttpRequestHandle Download(string url, string directory, string fileName, Action<HttpResponse>? done, long maxBytes = 0)
    {
        if (!IsSafeFileName(fileName))
        {
            return Refuse("GET", url, done, $"refused file name \"{fileName}\"");
        }
        if (string.IsNullOrWhiteSpace(directory)) return Refuse("GET", url, done, "no target folder");
        var finalPath = Path.Combine(directory, fileName);
        var cap = maxBytes > 0 ? maxBytes : MaxDownloadBytes;
        return Start("GET", url, done, (u, t, progressed) => DownloadTo(u, directory, finalPath, cap, t, progressed));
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

    private static long BodyCap(long asked, long fallback) =>
        asked <= 0 ? fallback : Math.Min(asked, HttpRunnerOptions.MaxInMemoryBytes);

    private async Task<HttpResponse> Exchange(Func<HttpRequestMessage> makeRequest, long cap, CancellationToken token)
    {
        using var request = makeRequest();
        using var answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)answer.StatusCode;
        var announced = answer.Content.Headers.ContentLength;
        if (announced > cap) return TooLong(status, cap, announced);

        await using var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[announced is { } a ? (int)a : (int)Math.Min(cap + 1, FirstBodyBuffer)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > cap) return TooLong(status, cap);
                if (length == announced)
                {
                    // All that was announced is here: done, unless the server sends more than it said.
                    if (await body.ReadAsync(new byte[1], token).ConfigureAwait(false) == 0) break;
                    return new HttpResponse { StatusCode = status, Error = $"body longer than the {announced} bytes announced" };
                }
                // Grow up to one byte past the cap: enough to know the answer is too long.
                Array.Resize(ref buffer, (int)Math.Min(cap + 1, Math.Max(2L * buffer.Length, FirstBodyBuffer)));
            }
            var n = await body.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        if (announced is { } expected && expected != length)
        {
            return new HttpResponse { StatusCode = status, Error = $"incomplete body: {length} of {expected} bytes" };
        }
        var bytes = length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
        return status >= 400
            ? new HttpResponse { StatusCode = status, Bytes = bytes, Error = StatusText(answer) }
            : new HttpResponse { Ok = true, StatusCode = status, Bytes = bytes };
    }

    private static HttpResponse TooLong(int status, long cap, long? announced = null) => new()
    {
        StatusCode = status,
        TooLarge = true,
        Error = announced is { } a
            ? $"answer refused: {a} bytes announced, over the cap of {cap} bytes"
            : $"answer refused: it runs over the cap of {cap} bytes",
    };

    private async Task<HttpResponse> DownloadTo(Uri uri, string directory, string finalPath, long cap, CancellationToken token, Action progressed)
    {
        var temp = finalPath + ".tmp";
        var moved = false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)answer.StatusCode;
            if (status >= 400) return new HttpResponse { StatusCode = status, Error = StatusText(answer) };
            if (answer.Content.Headers.ContentLength is { } announced && announced > cap) return TooLong(status, cap, announced);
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
                    if (written + n > cap) return TooLong(status, cap);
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
