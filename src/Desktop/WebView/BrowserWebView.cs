using Zumvo.Engine;

namespace Zumvo.Desktop.WebView;

/// <summary>
/// The stand-in where the system has no web view library: each page opens in the system browser (without the token,
/// which a browser would keep in its history), a toast says so, and the page panel is asked to close again.
/// </summary>
internal sealed class BrowserWebView(Action<string> toast, Action<string> openInBrowser) : IWebView
{
    public const string Notice = "未找到内嵌网页组件，已在浏览器中打开页面";

    public string? CurrentUrl { get; private set; }

    public event Action? ShouldClose;
#pragma warning disable CS0067 // a browser outside the game reports nothing back
    public event Action<WebViewMessage>? MessageReceived;
    public event Action<string>? PageStarted;
    public event Action<float>? ProgressChanged;
    public event Action<int, string>? PageFinished;
    public event Action<int, string>? PageError;
    public event Action? ContentProcessTerminated;
#pragma warning restore CS0067

    public void RegisterScheme(string scheme) { }

    public void Load(string url)
    {
        CurrentUrl = WebPageAddress.Loggable(url);
        Log.Info("web view: no web view library; opening the page in the browser: " + HttpRunner.LoggableUrl(url));
        openInBrowser(CurrentUrl);
        toast(Notice);
        ShouldClose?.Invoke();
    }

    public void Stop() { }

    public void Show(bool fade, float duration) { }

    public void Hide() { }

    public void SetFrame(float x, float y, float width, float height) { }

    public void Pump() { }

    public void Dispose() { }
}
