using System.Net;

namespace Zumvo.Tests.Resource;

/// <summary>An HTTP handler that answers every request with the response a test makes, for the real downloader.</summary>
internal sealed class HostileCdn : HttpMessageHandler
{
    /// <summary>Makes the answer to a request by its file name.</summary>
    public Func<string, HttpResponseMessage> Answer { get; set; } = _ => new HttpResponseMessage(HttpStatusCode.NotFound);

    /// <summary>A 200 answer with <paramref name="body"/>, announcing <paramref name="length"/> when given.</summary>
    public static HttpResponseMessage Ok(Stream body, long? length = null)
    {
        var content = new StreamContent(body);
        content.Headers.ContentLength = length;
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(Answer(Uri.UnescapeDataString(request.RequestUri!.Segments[^1])));
}
