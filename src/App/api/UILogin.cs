using Plinth;
using Zumvo.Engine;

/// <summary>
/// The sign-in page. Opened on top with <c>UIManager.Open&lt;UILogin&gt;(UILogin.TemplateKey, true)</c> by the
/// lobby's login button, the settings page, the guides' and results' journal and share buttons and the web pages'
/// "userlogin" message; at first start without a token the lobby shows it without its back button. Callers that hide
/// while it is shown listen to its <see cref="uIAnimaOpen"/>. A sign-in goes through the social authorisation service
/// (WeChat, QQ) and exchanges the grant at the server for the user token. Main thread only.
/// </summary>
public sealed class UILogin : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI Login.prefab";
    public const string WeiXinLoginPath = "/api/weixin-login";
    public const string QQLoginPath = "/api/qq-login";
    public const string AppleLoginPath = "/api/apple-login";

    public Button? btApple;
    public Button? btQQ;
    public Button? btWeiXin;
    public Button? btProto;
    public Button? btPrivacy;

    /// <summary>The user's consent to the agreement and the privacy policy; on before any sign-in.</summary>
    public Toggle? tgAgreen;

    /// <summary>Leaves the page; hidden at first start without a token.</summary>
    public Button? btBack;

    /// <summary>Hint shown when a sign-in is tried without the consent.</summary>
    public GameObject? tipContent;

    /// <summary>Hint shown when Apple sign-in is not supported here.</summary>
    public GameObject? appleTip;

    /// <summary>The page's slide in and out; its events tell callers when the page is fully shown or starts closing.</summary>
    public UIAnimaOpen? uIAnimaOpen;

    private bool handlerInstalled;

    private Login State => Login.Of(World);

    protected override void Awake()
    {
        uIAnimaOpen = GetComponent<UIAnimaOpen>();
        btProto?.OnClick.AddListener(OpenUserProto);
        btPrivacy?.OnClick.AddListener(OpenPrivacy);
        btApple?.OnClick.AddListener(AppleLogin);
        btQQ?.OnClick.AddListener(QQLogin);
        btWeiXin?.OnClick.AddListener(WeiXinLogin);
        btBack?.OnClick.AddListener(CloseSelf);
        btApple?.GameObject.SetActive(false);
        tipContent?.SetActive(false);
        appleTip?.SetActive(false);
        tgAgreen?.OnValueChanged.AddListener(HideTipWhenAgreed);
    }

    protected override void Start() => StartCoroutine(AskPhoneStateWhenReady());

    protected override void OnDestroy()
    {
        btProto?.OnClick.RemoveListener(OpenUserProto);
        btPrivacy?.OnClick.RemoveListener(OpenPrivacy);
        btApple?.OnClick.RemoveListener(AppleLogin);
        btQQ?.OnClick.RemoveListener(QQLogin);
        btWeiXin?.OnClick.RemoveListener(WeiXinLogin);
        btBack?.OnClick.RemoveListener(CloseSelf);
        tgAgreen?.OnValueChanged.RemoveListener(HideTipWhenAgreed);
        if (handlerInstalled && World.GetService<ISocialAuthService>() is { } auth && auth.ResultHandler == AuthResultHandler) auth.ResultHandler = null;
    }

    protected override void Update()
    {
        InstallHandlerWhenReady();
        if (World.Input.GetKeyUp(Key.Escape)) UserPressedBackBtn();
    }

    /// <summary>Slides the page in and shows its back button.</summary>
    public override void Open()
    {
        btBack?.GameObject.SetActive(true);
        if (uIAnimaOpen is { } anima) anima.Open();
        else SetShown(true);
    }

    public override void Close() => CloseSelf();

    /// <summary>Not supported: the page has nothing to redraw.</summary>
    public override void Refresh() { }

    /// <summary>Slides the page out.</summary>
    public void CloseSelf()
    {
        if (uIAnimaOpen is { } anima) anima.Close();
        else SetShown(false);
    }

    /// <summary>Shows the page at once without its back button: the first screen of a start without a token.</summary>
    public void ShowAsFirstPage()
    {
        btBack?.GameObject.SetActive(false);
        if (uIAnimaOpen is { } anima) anima.shouldAnimOpen = false;
        SetShown(true);
    }

    /// <summary>
    /// The back key: ignored while the profile editor or the authorisation page is up; closes the privacy page, else
    /// the agreement page, when one is open; ignored on the first-start page (no back button); otherwise the page slides out.
    /// </summary>
    public void UserPressedBackBtn()
    {
        var ui = UIManager.Of(World);
        if (AccountTip.IsOpen(ui?.Get<UIUserEditor>())) return;
        if (ui?.Get<UIAuthorize>() is { } authorize && (AccountTip.IsOpen(authorize) || authorize.closedFrame == Time.FrameCount)) return;
        if (!AccountTip.IsOpen(this)) return;
        // The privacy page, else the agreement page, when one is up over this page (also one the key is closing already).
        if (ui?.Get<UIUserPrivacy>() is { Destroyed: false, GameObject.ActiveInHierarchy: true } privacy)
        {
            privacy.Close();
            return;
        }
        if (ui?.Get<UIUserProto>() is { Destroyed: false, GameObject.ActiveInHierarchy: true } proto)
        {
            proto.Close();
            return;
        }
        if (btBack is { } back && !back.GameObject.ActiveSelf) return;
        CloseSelf();
    }

    /// <summary>The user agreement web page, on top.</summary>
    public void OpenUserProto() => UIWebForm.OpenPage<UIUserProto>(World, UIUserProto.TemplateKey, GameType.None, this, null);

    /// <summary>The privacy policy web page, on top.</summary>
    public void OpenPrivacy() => UIWebForm.OpenPage<UIUserPrivacy>(World, UIUserPrivacy.TemplateKey, GameType.None, this, null);

    /// <summary>True when the consent is given; otherwise shows the hint.</summary>
    public bool CheckAgreement()
    {
        if (tgAgreen is { IsOn: true }) return true;
        tipContent?.SetActive(true);
        return false;
    }

    public void WeiXinLogin() => SocialLogin(SharePlatform.WeChat);

    public void QQLogin() => SocialLogin(SharePlatform.QQ);

    /// <summary>Apple sign-in is not offered on this system: the hint says so.</summary>
    public void AppleLogin() => appleTip?.SetActive(true);

    private void SocialLogin(SharePlatform platform)
    {
        if (!CheckAgreement()) return;
        if (World.GetService<ISocialAuthService>() is not { } auth)
        {
            Log.Warning("sign-in: no authorisation service");
            AccountTip.Show(World, "登录失败");
            return;
        }
        InstallHandlerWhenReady(force: true);
        AccountTip.OpenLoading(World);
        auth.Authorize(platform);
    }

    /// <summary>The authorisation service's answer: on success the grant is exchanged at the server.</summary>
    public void AuthResultHandler(int reqID, AuthState state, SharePlatform type, IReadOnlyDictionary<string, string> result)
    {
        AccountTip.CloseLoading(World);
        switch (state)
        {
            case AuthState.Cancel:
                Log.Info("cancel !");
                return;
            case AuthState.Fail:
                Log.Info("fail! throwable stack = " + result.GetValueOrDefault("stack") + "; error msg = " + result.GetValueOrDefault("msg"));
                return;
            case AuthState.Success:
                break;
            default:
                return;
        }
        var info = World.GetService<ISocialAuthService>()?.GetAuthInfo(type) ?? new Dictionary<string, string>();
        var weChat = type == SharePlatform.WeChat;
        var fields = new List<KeyValuePair<string, string>>();
        if (weChat) fields.Add(new("unionId", info.GetValueOrDefault("unionID") ?? ""));
        fields.Add(new("openId", info.GetValueOrDefault("userID") ?? ""));
        fields.Add(new("accessToken", info.GetValueOrDefault("token") ?? ""));
        Log.Info(weChat ? "微信 登录成功" : "QQ 登录成功");
        login(weChat ? WeiXinLoginPath : QQLoginPath, fields);
    }

    /// <summary>Posts a sign-in and, on success, stores the token and the user and raises "Login"; a new user goes on to the
    /// profile editor, which closes this page after saving.</summary>
    public void login(string path, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        if (State.Poster is not { } poster)
        {
            Log.Warning("sign-in: no API client");
            AccountTip.Show(World, "登录失败");
            return;
        }
        AccountTip.OpenLoading(World);
        poster.Post(path, fields, false, answer =>
        {
            var data = ApiJson.Read<LoginData>(answer, "登录");
            if (data is null)
            {
                AccountTip.Show(World, "登录失败");
            }
            else if (data.code != 0)
            {
                AccountTip.Show(World, data.message ?? "登录失败");
            }
            else if (data.data is not { token: { Length: > 0 } token, user: not null })
            {
                Log.Warning("登录: the answer holds no token or user");
                AccountTip.Show(World, "登录失败");
            }
            else
            {
                SignedIn(data, token);
            }
            AccountTip.CloseLoading(World);
        }, () =>
        {
            AccountTip.CloseLoading(World);
            AccountTip.Show(World, "登录失败");
        });
    }

    private void SignedIn(LoginData data, string token)
    {
        var state = State;
        state.loginData = data;
        state.ForgetHead();
        state.SaveToken(token);
        state.isLogin = true;
        EventManager.Of(World).Dispatch(EventID.Login);
        AccountTip.Show(World, "登录成功");
        if (Destroyed) return;
        if (data.data!.isNewUser && UIManager.Of(World)?.Open<UIUserEditor>(UIUserEditor.TemplateKey, true) is { } editor)
        {
            editor.presenter = GameObject;
        }
        else
        {
            CloseSelf();
        }
    }

    private void HideTipWhenAgreed(bool on)
    {
        if (on) tipContent?.SetActive(false);
    }

    private void InstallHandlerWhenReady(bool force = false)
    {
        if (handlerInstalled) return;
        if (!force && SDKManager.Of(World) is null) return;
        if (World.GetService<ISocialAuthService>() is not { } auth) return;
        auth.ResultHandler = AuthResultHandler;
        handlerInstalled = true;
    }

    private System.Collections.IEnumerator AskPhoneStateWhenReady()
    {
        yield return new WaitForSeconds(0.5f);
        while (SDKManager.Of(World) is null) yield return null;
        SystemUtil.Of(World).Host?.askForPhoneStatePermission();
    }
}
