namespace Zumvo.Engine;

/// <summary>Settings of an <see cref="HttpRunner"/>. Registered as a world service, they configure the app's transport.</summary>
public sealed class HttpRunnerOptions
{
    /// <summary>Time-out used when none is configured.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Longest wait, in real time, for a request to finish; for a download, the longest wait for the
    /// headers and then for each next piece of the body. Expiry is a transport failure. Zero or less means the
    /// default; more than a day is cut to a day.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>The message handler under the runner's client (tests, proxies); none for the platform's default.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
