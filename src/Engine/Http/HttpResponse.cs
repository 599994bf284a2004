using System.Text;

namespace Zumvo.Engine;

/// <summary>Outcome of one request of an <see cref="HttpRunner"/>: success with the body (or the downloaded file), or failure with the reason.</summary>
public sealed class HttpResponse
{
    private string? text;

    internal HttpResponse() { }

    /// <summary>True when the request reached the server and the status was below 400 (and, for a download, the file is in place).</summary>
    public bool Ok { get; internal init; }

    /// <summary>HTTP status code; 0 when no answer arrived.</summary>
    public int StatusCode { get; internal init; }

    /// <summary>True when the request ran out of time.</summary>
    public bool TimedOut { get; internal init; }

    /// <summary>True when the answer was refused for being longer than the request's cap.</summary>
    public bool TooLarge { get; internal init; }

    /// <summary>Why the request failed (the platform's error text, the status, or the time-out); none on success.</summary>
    public string? Error { get; internal init; }

    /// <summary>The response body (empty for a download and on failure without a body).</summary>
    public byte[] Bytes { get; internal init; } = [];

    /// <summary>The body decoded as UTF-8.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>Download: where the finished file is; none otherwise.</summary>
    public string? FilePath { get; internal init; }

    /// <summary>Download: length of the finished file in bytes.</summary>
    public long Length { get; internal init; }

    /// <summary>Download: MD5 of the finished file, 32 upper-case hex digits; none otherwise.</summary>
    public string? Md5 { get; internal init; }
}
