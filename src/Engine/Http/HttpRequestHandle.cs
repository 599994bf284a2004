namespace Zumvo.Engine;

/// <summary>One request of an <see cref="HttpRunner"/>: lets its owner abandon it and learn when it has ended.</summary>
public sealed class HttpRequestHandle
{
    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int cancelled;

    internal HttpRequestHandle(string method, string url)
    {
        Method = method;
        Url = url;
    }

    /// <summary>GET, POST, PUT.</summary>
    public string Method { get; }

    /// <summary>The URL as logged: query and user information removed.</summary>
    public string Url { get; }

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool IsCancelled => Volatile.Read(ref cancelled) != 0;

    /// <summary>Completes once the outcome has been queued for the main thread, or once the abandoned request has stopped.
    /// The callback itself runs later, at a drain of the runner's queue.</summary>
    public Task Completion => ended.Task;

    internal CancellationToken Token => cancel.Token;

    /// <summary>Abandons the request: it is stopped, a partial download is removed, and no callback runs. Thread-safe; repeats are ignored.</summary>
    public void Cancel()
    {
        if (Interlocked.Exchange(ref cancelled, 1) != 0) return;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { /* already finished */ }
    }

    internal void End()
    {
        ended.TrySetResult();
        cancel.Dispose();
    }
}
