/*
 * Takes the place of the network below an HTTP client. A test registers bodies or silence by path,
 * and SendAsync records a request before choosing its answer. Host and query play no part in the
 * match, and an unregistered path gets a 404.
 */
using System.Net;
using System.Text;

namespace Zumvo.Tests.Api;

/// <summary>An HTTP handler answering by path: a status and a body, or never (until cancelled).</summary>
internal sealed class FakeHttp : HttpMessageHandler
{
    private readonly Dictionary<string, (HttpStatusCode Status, byte[] Body)> answers = [];
    private readonly HashSet<string> silent = [];

    public List<(HttpMethod Method, Uri Url, string Body)> Seen { get; } = [];

    public FakeHttp Answer(string path, string body, HttpStatusCode status = HttpStatusCode.OK) => Answer(path, Encoding.UTF8.GetBytes(body), status);

    public FakeHttp Answer(string path, byte[] body, HttpStatusCode status = HttpStatusCode.OK)
    {
        answers[path] = (status, body);
        return this;
    }

    public FakeHttp Silent(string path)
    {
        silent.Add(path);
        return this;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var path = request.RequestUri!.AbsolutePath;
        // Requests can arrive on several threads, hence the lock; recording comes first so that
        // silent requests are seen too.
        lock (Seen) Seen.Add((request.Method, request.RequestUri, body));
        // Only cancellation ends this wait, and it throws, so a silent path never gets to the
        // lookup below.
        if (silent.Contains(path)) await Task.Delay(Timeout.Infinite, cancellationToken);
        var (status, bytes) = answers.TryGetValue(path, out var a) ? a : (HttpStatusCode.NotFound, "no such page"u8.ToArray());
        return new HttpResponseMessage(status) { Content = new ByteArrayContent(bytes) };
    }
}
