/*
 * Plays both the web view host and the view it creates, so one object registered as the host shows
 * what a page did to its view. Calls from the page land in public fields, and helper methods raise
 * the view's events in the other direction. Events run their handlers before the helper returns,
 * so a test can check the effect at once.
 */
namespace Zumvo.Tests.Web;

/// <summary>A web view that records what it is told; tests raise its notices by hand.</summary>
internal sealed class FakeWebView : IWebView, IWebViewHost
{
    public readonly List<string> Loads = [];
    public readonly List<string> Schemes = [];
    public int Stops;
    public bool Shown;
    public bool Disposed;
    public (float X, float Y, float W, float H) Frame;

    /// <summary>
    /// Hands out the same object each time, so loads of successive pages collect in one record.
    /// </summary>
    public IWebView? Create() => this;

    /// <summary>
    /// Null before the first load; Stop and Hide leave it unchanged.
    /// </summary>
    public string? CurrentUrl => Loads.LastOrDefault();

    public void RegisterScheme(string scheme) => Schemes.Add(scheme);
    public void Load(string url) => Loads.Add(url);
    /// <summary>
    /// A count, not a flag, lets a test tell a new stop from an earlier one.
    /// </summary>
    public void Stop() => Stops++;
    public void Show(bool fade, float duration) => Shown = true;
    public void Hide() => Shown = false;
    public void SetFrame(float x, float y, float width, float height) => Frame = (x, y, width, height);
    public void Pump() { }
    public void Dispose() => Disposed = true;

    public event Action? ShouldClose;
    public event Action<WebViewMessage>? MessageReceived;
    public event Action<string>? PageStarted;
    public event Action<float>? ProgressChanged;
    public event Action<int, string>? PageFinished;
    public event Action<int, string>? PageError;
    public event Action? ContentProcessTerminated;

    /// <summary>The page shown sends <paramref name="raw"/>; <paramref name="from"/> is the sending page (the last load when none).</summary>
    public void Send(string raw, string? from = null) => MessageReceived?.Invoke(WebViewMessage.Parse(raw, from ?? CurrentUrl ?? "")!);
    public void Progress(float value) => ProgressChanged?.Invoke(value);
    public void Fail() => PageError?.Invoke(-1, "unreachable");
    public void Crash() => ContentProcessTerminated?.Invoke();
    public void AskToClose() => ShouldClose?.Invoke();
    public void Started(string url) => PageStarted?.Invoke(url);
    public void Finished(string url) => PageFinished?.Invoke(200, url);
}
