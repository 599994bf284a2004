using Plinth;
using Zumvo.Engine;

/// <summary>
/// A page panel with an embedded web page: slides in and out with its <see cref="UIAnimaOpen"/>, shows a loading
/// indicator until the page is ready and an error view with a refresh button when it fails, hides the panel that
/// opened it while it is fully shown, and is destroyed once it has slid out.
/// </summary>
public class UIWebForm : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UIWebForm.prefab";

    /// <summary>The game the page belongs to (none: 0); sent as "gameid".</summary>
    public GameType gameType;

    /// <summary>Path of the page below the H5 site's base address; set on the fixed-page templates.</summary>
    public string subUrl = "";

    public Button? bt_Refresh;
    public GameObject? Loading;
    public GameObject? LoadingFailed;
    public UIWebViewHelper? uIWebViewHelper;

    /// <summary>The header's title.</summary>
    public Text? txtTitle;

    /// <summary>The panel that opened this one; hidden while this one is fully shown.</summary>
    public IPanel? callerPanel;

    private UIAnimaOpen? Anima => GetComponent<UIAnimaOpen>();

    protected override void Awake()
    {
        uIWebViewHelper ??= GameObject.GetComponentInChildren<UIWebViewHelper>(includeInactive: true);
        if (uIWebViewHelper is { } helper)
        {
            if (subUrl.Length > 0)
            {
                helper.mainUrl = SpliceUrl("");
                Log.Info("H5请求地址：" + helper.mainUrl);
            }
            helper.OnWebViewLoading += OnLoading;
            helper.OnWebViewPageShow += OnPageShow;
            helper.OnWebViewError += OnError;
        }
        bt_Refresh?.OnClick.AddListener(ReFreshOnClick);
        // Held for the panel's life: the close ends by hiding the panel before it reports the end.
        if (Anima is { } anima)
        {
            anima.OnCloseAnimComplete += DestroySelf;
            anima.OnOpenAnimComplete += HideCaller;
            anima.OnCloseAnimStart += OnCloseStart;
        }
    }

    protected override void OnDestroy()
    {
        bt_Refresh?.OnClick.RemoveListener(ReFreshOnClick);
        if (Anima is { } anima)
        {
            anima.OnCloseAnimComplete -= DestroySelf;
            anima.OnOpenAnimComplete -= HideCaller;
            anima.OnCloseAnimStart -= OnCloseStart;
        }
        if (uIWebViewHelper is not { } helper) return;
        helper.OnWebViewLoading -= OnLoading;
        helper.OnWebViewPageShow -= OnPageShow;
        helper.OnWebViewError -= OnError;
    }

    public override void Open()
    {
        if (Anima is { } anima) anima.Open();
        else SetShown(true);
        ShowLoadingUI();
    }

    public override void Close()
    {
        if (Anima is { } anima) anima.Close();
        else
        {
            OnCloseStart();
            SetShown(false);
            DestroySelf();
        }
    }

    public override void Refresh() { }

    // The back key closes the page (the page itself, holding the keyboard, sends "closepage").
    protected override void Update()
    {
        if (World.Input.GetKeyUp(Key.Escape) && Anima is not { shouldAnimOpen: true }) Close();
    }

    /// <summary>Sets the page to load (before the first load): <paramref name="initUrl"/>, or this panel's page when empty.</summary>
    public void SetInitUrl(string? initUrl)
    {
        if (uIWebViewHelper is not { } helper) return;
        helper.mainUrl = SpliceUrl(initUrl);
        Log.Info("H5请求地址：" + helper.mainUrl);
    }

    /// <summary>The page address of <paramref name="initUrl"/> (empty: the H5 site + <see cref="subUrl"/>) with this panel's game.</summary>
    public string SpliceUrl(string? initUrl) => WebPageAddress.Splice(ConfigUrl.Of(World).H5Url, subUrl, initUrl, (int)gameType);

    public void ReFreshOnClick()
    {
        ShowLoadingUI();
        uIWebViewHelper?.RefreshWebView();
    }

    public void ShowLoadingUI()
    {
        Log.Info("加载中。。。");
        LoadingFailed?.SetActive(false);
        Loading?.SetActive(true);
    }

    public void ShowErrorUI()
    {
        Log.Info("加载失败！");
        LoadingFailed?.SetActive(true);
        Loading?.SetActive(false);
    }

    public void StopLoadingAnim()
    {
        Log.Info("Stop Loading Anim");
        Loading?.SetActive(false);
    }

    /// <summary>Opens a page panel from <paramref name="templateKey"/> for <paramref name="game"/> on top of <paramref name="caller"/>;
    /// <paramref name="initUrl"/> none keeps the template's own page; <paramref name="title"/> none keeps the template's title.</summary>
    public static T? OpenPage<T>(World world, string templateKey, GameType game, IPanel? caller, string? initUrl, string? title = null) where T : UIWebForm
    {
        var page = UIManager.Of(world)?.Create<T>(templateKey, true);
        if (page is null)
        {
            Log.Warning("web page: no panel " + templateKey);
            return null;
        }
        page.gameType = game;
        page.callerPanel = caller;
        if (title is not null && page.txtTitle is { } text) text.Content = title;
        page.Open();
        if (initUrl is not null) page.SetInitUrl(initUrl);
        return page;
    }

    private void OnLoading(IWebView view, string url) => ShowLoadingUI();

    private void OnPageShow(IWebView view, string url) => StopLoadingAnim();

    private void OnError(IWebView view, string url) => ShowErrorUI();

    private void HideCaller()
    {
        if (callerPanel is { Destroyed: false } caller && caller != this) caller.GameObject.SetActive(false);
    }

    private void OnCloseStart()
    {
        uIWebViewHelper?.HideView();
        if (callerPanel is { Destroyed: false } caller && caller != this) caller.GameObject.SetActive(true);
    }

    private void DestroySelf()
    {
        if (Destroyed) return;
        if (UIManager.Of(World) is { } manager && manager.uIPanels.Contains(this))
        {
            manager.RemovePanel(this);
        }
        World.Destroy(GameObject);
    }
}
