/*
 * Stands in for the network in the HTTP tests: a handler whose answer comes from a function, and a
 * body that breaks off partway. The handler first copies each request into a list, then asks the
 * function for the answer, so a test can check afterwards what was sent. The factory methods cover
 * a plain status, silence until cancellation, and a stream with a chosen announced length.
 */
using System.Net;
using System.Text;

namespace Zumvo.Engine.Tests.Http;

/// <summary>An HTTP handler that answers from a function and remembers what it was sent.</summary>
internal sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    public List<(HttpMethod Method, Uri Url, string? ContentType, byte[] Body)> Seen { get; } = [];

    public static FakeHandler Status(HttpStatusCode status, string body = "") =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8) }));

    /// <summary>Never answers; gives up only when the request is cancelled.</summary>
    public static FakeHandler Silent() => new(async (_, token) =>
    {
        await Task.Delay(Timeout.Infinite, token);
        throw new InvalidOperationException("unreachable");
    });

    public static FakeHandler Body(Stream body, long? length = null, HttpStatusCode status = HttpStatusCode.OK) => new((_, _) =>
    {
        var content = new StreamContent(body);
        // Sets the announced length apart from what the stream holds, so a test can make the two
        // disagree. With null no length is set here.
        if (length is { } l) content.Headers.ContentLength = l;
        return Task.FromResult(new HttpResponseMessage(status) { Content = content });
    });

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Reads the body now, because the content may be disposed once the request is over.
        var body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        lock (Seen) Seen.Add((request.Method, request.RequestUri!, request.Content?.Headers.ContentType?.ToString(), body));
        return await answer(request, cancellationToken);
    }
}

/// <summary>A body that gives some bytes, then fails or stalls until cancelled.</summary>
internal sealed class BrokenBody(byte[] first, bool stall) : ReadOnlyBody
{
    private bool gaveFirst;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // The first read hands over all of the bytes, so the buffer must be at least that long or
        // CopyTo throws.
        if (!gaveFirst)
        {
            gaveFirst = true;
            first.CopyTo(buffer);
            return first.Length;
        }
        // When stalling, the delay ends just by cancellation, which throws before the IOException
        // is reached.
        if (stall) await Task.Delay(Timeout.Infinite, cancellationToken);
        throw new IOException("connection reset by peer");
    }
}
