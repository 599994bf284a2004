using System.Collections;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// Hosts an embedded web view inside a page panel: builds the page's full address (standard parameters and, for
/// pages of the H5 site, the token), loads it with a 15-s wait for progress, keeps the view over its own rectangle,
/// and acts on the "zumvowebview" messages of H5 pages (pageload, closepage, userlogin, copy, share).
/// </summary>
public sealed class UIWebViewHelper : Component
{
    /// <summary>The scheme of the pages' messages.</summary>
    public const string Scheme = "zumvowebview";

    /// <summary>Seconds of real time after which a load that has shown no progress is an error.</summary>
    public const int TimedOutDuration = 15;

    private const float ShowFadeSeconds = 0.4f;

    /// <summary>How a page's "share" message names its target.</summary>
    public enum WebShareType
    {
        WeChatFriends = 0,
        QQFriends = 1,
        WeChatMoments = 2,
        QZone = 3,
    }

    /// <summary>The embedded view; none until the first activation, or where the system has none.</summary>
    public IWebView? webView;

    /// <summary>The page address without the standard parameters.</summary>
    public string mainUrl = "";

    /// <summary>The full address last built, or none.</summary>
    public string? requestURL;

    /// <summary>Last progress reported by the view, 0 to 1; 0 at each load.</summary>
    public float loadingProgress;

    public event ZVWebviewHelperEvents? OnWebViewPageShow;
    public event ZVWebviewHelperEvents? OnWebViewLoading;
    public event ZVWebviewHelperEvents? OnWebViewError;

    private bool setUp;
    private Coroutine? loadWait;
    private UIAnimaOpen? loginAnima;
    private RectF shownFrame;
    private bool shown;
    private bool hiddenByPause;

    /// <summary>The address of <see cref="requestURL"/> without its token, for logs and listeners.</summary>
    public string LoggableUrl => WebPageAddress.Loggable(requestURL);

    private string H5Base => ConfigUrl.Of(World).H5Url;

    protected override void Start()
    {
        SetUp();
        RefreshWebView();
    }

    protected override void OnEnable()
    {
        if (setUp) RefreshWebView();
    }

    protected override void OnDisable()
    {
        CancelLoadWait();
        Hide();
    }

    protected override void OnDestroy()
    {
        CancelLoadWait();
        StopWaitingForLogin();
        if (webView is not { } view) return;
        view.ShouldClose -= OnShouldClose;
        view.MessageReceived -= OnMessageReceived;
        view.PageStarted -= OnPageStarted;
        view.ProgressChanged -= OnProgressChanged;
        view.PageFinished -= OnPageFinished;
        view.PageError -= OnPageError;
        view.ContentProcessTerminated -= OnContentProcessTerminated;
        webView = null;
        view.Dispose();
    }

    // A window over the game's window: it goes with the game when the game is minimised, and comes back with it.
    protected override void OnApplicationPause(bool paused)
    {
        if (webView is not { } view) return;
        if (paused)
        {
            hiddenByPause = shown;
            view.Hide();
        }
        else if (hiddenByPause)
        {
            hiddenByPause = false;
            view.Show(false, 0);
        }
    }

    protected override void Update()
    {
        if (webView is not { } view) return;
        view.Pump();
        if (GetComponent<RectTransform>() is not { } rect) return;
        var frame = rect.ScreenBounds;
        if (frame == shownFrame) return;
        shownFrame = frame;
        view.SetFrame(frame.X, frame.Y, frame.Width, frame.Height);
    }

    /// <summary>Builds <see cref="requestURL"/> from <see cref="mainUrl"/>, the standard parameters and the token; before the
    /// user agreement is accepted, <see cref="mainUrl"/> alone.</summary>
    public void RefreshUrl()
    {
        if (string.IsNullOrEmpty(mainUrl))
        {
            requestURL = null;
            return;
        }
        // Before the user agreement is accepted no device facts leave the app (and none are made and stored).
        if (!UserAgreement.Of(World).IsAccepted)
        {
            requestURL = mainUrl;
            return;
        }
        var login = Login.Of(World);
        login.InitDefaultParam();
        requestURL = WebPageAddress.Full(mainUrl, login.defaultParam, login.GetToken(), H5Base);
    }

    /// <summary>Loads the page again: hidden until it says it is ready, an error when 15 s pass without progress.
    /// A new load or a close ends the previous load's wait.</summary>
    public void RefreshWebView()
    {
        if (webView is not { } view) return;
        RefreshUrl();
        if (string.IsNullOrEmpty(requestURL)) return;
        CancelLoadWait();
        Log.Info("ZV WebView - load: " + LoggableUrl);
        view.Load(requestURL);
        Hide();
        loadingProgress = 0;
        OnWebViewLoading?.Invoke(view, LoggableUrl);
        loadWait = StartCoroutine(WaitForProgress(view));
    }

    /// <summary>Hides the view at once (the panel starts closing).</summary>
    public void HideView() => Hide();

    private void Hide()
    {
        shown = false;
        webView?.Hide();
    }

    private IEnumerator WaitForProgress(IWebView view)
    {
        yield return new WaitForSecondsRealtime(TimedOutDuration);
        loadWait = null;
        if (loadingProgress > 0 || webView != view) yield break;
        Log.Warning($"ZV WebView - no progress in {TimedOutDuration} s: {LoggableUrl}");
        view.Stop();
        OnWebViewError?.Invoke(view, LoggableUrl);
    }

    private void CancelLoadWait()
    {
        if (loadWait is null) return;
        StopCoroutine(loadWait);
        loadWait = null;
    }

    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        webView = World.GetService<IWebViewHost>()?.Create();
        if (webView is not { } view)
        {
            Log.Info("ZV WebView - no web view on this system");
            return;
        }
        view.RegisterScheme(Scheme);
        view.ShouldClose += OnShouldClose;
        view.MessageReceived += OnMessageReceived;
        view.PageStarted += OnPageStarted;
        view.ProgressChanged += OnProgressChanged;
        view.PageFinished += OnPageFinished;
        view.PageError += OnPageError;
        view.ContentProcessTerminated += OnContentProcessTerminated;
    }

    private void OnShouldClose()
    {
        Log.Info("ZV WebView - OnShouldClose");
        ClosePage();
    }

    private void OnPageStarted(string url)
    {
        Log.Info("ZV WebView - OnPageStarted: " + WebPageAddress.Loggable(url));
        Hide();
        if (webView is { } view) OnWebViewLoading?.Invoke(view, WebPageAddress.Loggable(url));
    }

    private void OnProgressChanged(float progress)
    {
        Log.Debug("ZV WebView - OnPageProgressChanged: " + progress.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        loadingProgress = progress;
    }

    private void OnPageFinished(int status, string url) =>
        Log.Info($"ZV WebView - OnPageFinished: {status}; {WebPageAddress.Loggable(url)}");

    private void OnPageError(int code, string message)
    {
        Log.Warning($"ZV WebView - OnPageErrorReceived: {code}; {message}");
        Hide();
        if (webView is { } view) OnWebViewError?.Invoke(view, LoggableUrl);
    }

    private void OnContentProcessTerminated()
    {
        Log.Warning("ZV WebView - OnWebContentProcessTerminated");
        CancelLoadWait();
        Hide();
        if (webView is { } view) OnWebViewError?.Invoke(view, LoggableUrl);
    }

    private void OnMessageReceived(WebViewMessage message)
    {
        Log.Info("ZV WebView - OnMessageReceived: " + WebPageAddress.Loggable(message.Raw));
        if (message.Scheme != Scheme) return;
        if (!WebPageAddress.IsH5Page(message.PageUrl, H5Base))
        {
            Log.Warning("ZV WebView - message of a page outside the H5 site ignored: " + HttpRunner.LoggableUrl(message.PageUrl));
            return;
        }
        switch (message.Path)
        {
            case "pageload":
                Log.Info("ZV WebView - scheme pageLoaded");
                if (webView is not { } view) return;
                view.Show(true, ShowFadeSeconds);
                shown = true;
                OnWebViewPageShow?.Invoke(view, LoggableUrl);
                break;
            case "closepage":
                ClosePage();
                break;
            case "userlogin":
                OpenLogin();
                break;
            case "copy":
                if (message.Args.TryGetValue("content", out var content)) SystemUtil.Of(World).CopyText(content);
                break;
            case "share":
                Share(message.Args);
                break;
            default:
                Log.Info("ZV WebView - unknown message: " + message.Path);
                break;
        }
    }

    /// <summary>The platform a "share" message's type names; none for a type that is not 0 to 3.</summary>
    public static SharePlatform? PlatformOf(string? type) =>
        int.TryParse(type, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var t) ? t switch
        {
            (int)WebShareType.WeChatFriends => SharePlatform.WeChat,
            (int)WebShareType.QQFriends => SharePlatform.QQ,
            (int)WebShareType.WeChatMoments => SharePlatform.WeChatMoments,
            (int)WebShareType.QZone => SharePlatform.QZone,
            _ => null,
        } : null;

    private void Share(IReadOnlyDictionary<string, string> args)
    {
        if (!args.TryGetValue("type", out var type) || !args.TryGetValue("title", out var title) || !args.TryGetValue("url", out var url)
            || !args.TryGetValue("content", out var content) || !args.TryGetValue("image", out var image)) return;
        if (PlatformOf(type) is not { } platform) return;
        ShareLink(platform, title, content, url, image);
    }

    // The one place pages share through.
    private void ShareLink(SharePlatform platform, string title, string content, string url, string image)
    {
        if (SDKManager.Of(World) is { } sdk) sdk.SharePlaform(platform, title, content, url, image);
        else Log.Warning("ZV WebView - share: the outside services are not started");
    }

    private void OpenLogin()
    {
        Hide();
        if (loginAnima is not null) return; // already waiting for the open login page
        var page = UIManager.Of(World)?.Open<UILogin>(UILogin.TemplateKey, true);
        if (page?.uIAnimaOpen is not { } anima)
        {
            Log.Warning("ZV WebView - userlogin: no login page");
            return;
        }
        loginAnima = anima;
        anima.OnOpenAnimComplete += OnLoginShown;
        anima.OnCloseAnimStart += OnLoginClosing;
    }

    private void OnLoginShown() => GameObject.SetActive(false);

    private void OnLoginClosing()
    {
        StopWaitingForLogin();
        if (GameObject.ActiveSelf) RefreshWebView();
        else GameObject.SetActive(true);
    }

    private void StopWaitingForLogin()
    {
        if (loginAnima is not { } anima) return;
        anima.OnOpenAnimComplete -= OnLoginShown;
        anima.OnCloseAnimStart -= OnLoginClosing;
        loginAnima = null;
    }

    private void ClosePage()
    {
        if (webView is null) return;
        if (GameObject.GetComponentInParent<IPanel>() is not { } panel) return;
        if (panel.GetComponent<UIAnimaOpen>() is { } anima) anima.Close();
        else panel.Close();
    }
}
