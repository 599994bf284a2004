namespace Plinth;

/// <summary>
/// One file being fetched: in progress, then completed (the file is in place) or failed, exactly once. The
/// downloader ends it from any thread; the waiter reads it on the main thread. <see cref="Abandon"/> tells the
/// downloader that nobody waits any more.
/// </summary>
public sealed class BundleDownload
{
    private readonly object gate = new();
    private readonly CancellationTokenSource abandoned = new();
    private bool completed;
    private bool failed;
    private string error = "";
    private long length;
    private long received;
    private string md5 = "";

    /// <summary>A download of <paramref name="url"/> into <paramref name="downloadFilePath"/>, in progress.</summary>
    public BundleDownload(string url, string downloadFilePath)
    {
        this.url = url;
        this.downloadFilePath = downloadFilePath;
    }

    /// <summary>The address fetched.</summary>
    public string url { get; }

    /// <summary>Where the finished file ends up.</summary>
    public string downloadFilePath { get; }

    /// <summary>True once the file is in place.</summary>
    public bool isCompleted { get { lock (gate) return completed; } }

    /// <summary>True once the download has failed.</summary>
    public bool isError { get { lock (gate) return failed; } }

    /// <summary>True once the download has completed or failed.</summary>
    public bool IsDone { get { lock (gate) return completed || failed; } }

    /// <summary>Why it failed; empty otherwise.</summary>
    public string Error { get { lock (gate) return error; } }

    /// <summary>Length in bytes of the finished file; 0 before.</summary>
    public long curlength { get { lock (gate) return length; } }

    /// <summary>Bytes received so far, as the downloader reports them; the file's length once completed.</summary>
    public long ReceivedBytes { get { lock (gate) return completed ? length : received; } }

    /// <summary>The finished file's MD5 (32 upper-case hexadecimal digits) when the downloader computed it while writing; "" otherwise.</summary>
    public string Md5 { get { lock (gate) return md5; } }

    /// <summary>Reports <paramref name="bytes"/> received so far; ignored once the download has ended.</summary>
    public void Progress(long bytes)
    {
        lock (gate)
        {
            if (!completed && !failed) received = bytes;
        }
    }

    /// <summary>Cancelled when the waiter has given up; the downloader stops and leaves no file.</summary>
    public CancellationToken AbandonToken => abandoned.Token;

    /// <summary>True once the waiter has given up.</summary>
    public bool IsAbandoned => abandoned.IsCancellationRequested;

    /// <summary>Marks the download completed with the file in place, with the file's MD5 when known; false when it had already ended.</summary>
    public bool Complete(long fileLength, string fileMd5 = "")
    {
        lock (gate)
        {
            if (completed || failed) return false;
            completed = true;
            length = fileLength;
            md5 = fileMd5;
            return true;
        }
    }

    /// <summary>Marks the download failed for <paramref name="reason"/>; false when it had already ended.</summary>
    public bool Fail(string reason)
    {
        lock (gate)
        {
            if (completed || failed) return false;
            failed = true;
            error = reason;
            return true;
        }
    }

    /// <summary>Gives up waiting: a download still in progress fails as abandoned and its downloader stops.</summary>
    public void Abandon()
    {
        Fail("abandoned");
        try { abandoned.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}
