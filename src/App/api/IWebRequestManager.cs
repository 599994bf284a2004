/// <summary>
/// The app's HTTP transport. Every operation returns at once; outcomes reach the callbacks on the main thread in a
/// later frame. A failure (no connection, time-out, HTTP status 400 or higher) is logged by the transport, then the
/// error callback runs where there is one. Absent callbacks are skipped. URLs and forms are sent as given.
/// </summary>
public interface IWebRequestManager
{
    /// <summary>Streams <paramref name="url"/> to a file in <paramref name="dir"/> named after the URL's last path segment.</summary>
    void Download(string url, string dir, out IDownloader downloader);

    /// <summary>GET; <paramref name="callback"/> receives the body as text.</summary>
    void Get(string url, Action<string>? callback, Action? erro);

    /// <summary>PUT of the bytes; <paramref name="callback"/> receives the body as text. Failures are only logged.</summary>
    void Put(string url, byte[] data, Action<string>? callback);

    /// <summary>POST of <paramref name="form"/> (application/x-www-form-urlencoded, UTF-8, fields in order).</summary>
    void Post(string url, IReadOnlyList<KeyValuePair<string, string>> form, Action<string>? callback, Action? erro);
}
