namespace Zumvo.Engine;

/// <summary>Settings of an <see cref="HttpRunner"/>. Registered as a world service, they configure the app's transport.</summary>
public sealed class HttpRunnerOptions
{
    /// <summary>Time-out used when none is configured.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Cap on an answer read into memory when none is configured: 512 KiB, ample for the API's JSON.</summary>
    public const long DefaultMaxBodyBytes = 512 * 1024;

    /// <summary>Cap on a download to a file when none is configured: 2 GiB.</summary>
    public const long DefaultMaxDownloadBytes = 2L * 1024 * 1024 * 1024;

    /// <summary>Largest cap an answer read into memory may have: 1 GiB.</summary>
    public const long MaxInMemoryBytes = 1L * 1024 * 1024 * 1024;

    /// <summary>Longest wait, in real time, for a request to finish; for a download, the longest wait for the
    /// headers and then for each next piece of the body. Expiry is a transport failure. Zero or less means the
    /// default; more than a day is cut to a day.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>Most bytes of an answer read into memory (GET, POST, PUT) unless the request sets its own; a longer
    /// answer is refused while it streams in. Zero or less means the default; more than
    /// <see cref="MaxInMemoryBytes"/> is cut to it.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Most bytes of a download unless the request sets its own; a longer body is refused while it streams
    /// to disk. Zero or less means the default.</summary>
    public long MaxDownloadBytes { get; init; } = DefaultMaxDownloadBytes;

    /// <summary>The message handler under the runner's client (tests, proxies); none for the platform's default.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
