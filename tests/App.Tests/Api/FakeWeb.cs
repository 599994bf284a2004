/*
 * Plays the transport without threads or frames: the callback has already run when Get or Post
 * returns, so a test can assert straight away. Both calls go through the private Answer, which
 * records the request and then picks failure or a text by path.
 */
namespace Zumvo.Tests.Api;

/// <summary>A transport that answers by path at once, or fails the paths it is told to, and remembers every request.</summary>
internal sealed class FakeWeb : IWebRequestManager
{
    public Dictionary<string, string> Answers { get; } = [];
    public HashSet<string> Failing { get; } = [];
    public List<(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>>? Form)> Seen { get; } = [];

    /// <summary>
    /// A time stamp is there from the start because a signed post is preceded by a request for one.
    /// </summary>
    public FakeWeb(string timeStamp = "1700000000000") => Answers["/api/timestamp/get"] = timeStamp;

    public void Get(string url, Action<string>? callback, Action? erro) => Answer("GET", url, null, callback, erro);

    public void Post(string url, IReadOnlyList<KeyValuePair<string, string>> form, Action<string>? callback, Action? erro) =>
        Answer("POST", url, form.ToArray(), callback, erro);

    public void Put(string url, byte[] data, Action<string>? callback) => throw new NotSupportedException();

    public void Download(string url, string dir, out IDownloader downloader) => throw new NotSupportedException();

    /// <summary>The fields of the n-th POST.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form(int n = 0) => Seen.Where(s => s.Method == "POST").ElementAt(n).Form!;

    private void Answer(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form, Action<string>? callback, Action? erro)
    {
        Seen.Add((method, url, form));
        var path = new Uri(url).AbsolutePath;
        // Failing wins over a stored answer, and a path found in neither collection succeeds with
        // code 0.
        if (Failing.Contains(path)) erro?.Invoke();
        else callback?.Invoke(Answers.TryGetValue(path, out var body) ? body : "{\"code\":0}");
    }
}
