using Plinth;
using Zumvo.Engine;

/// <summary>
/// The lobby's head / sign-in button. When it first becomes active (once the user agreement is accepted) it asks the
/// server whether the stored token still holds: a code-0 answer restores the signed-in state, a refusal (another code)
/// deletes the token that was checked, and an unreachable server changes nothing. Signed in, it shows the user's head
/// and opens the profile page; signed out, it opens the sign-in page.
/// </summary>
public sealed class UILoginButton : Component
{
    public const string VerifyPath = "/api/token/verify";

    /// <summary>The button itself.</summary>
    public Button? btLogin;

    /// <summary>Shows the head; its parent is the badge, visible while signed in.</summary>
    public Image? headImage;

    /// <summary>The default head.</summary>
    public Sprite? spriteHead;

    /// <summary>Fetches a picture by URL; by default the transport's image request.</summary>
    public Action<string, Action<Sprite>>? ImageSource;

    private Login State => Login.Of(World);

    protected override void Awake()
    {
        btLogin ??= GetComponent<Button>();
        btLogin?.OnClick.AddListener(OnClick);
        var events = EventManager.Of(World);
        events.Regist(EventID.Login, Refresh, this);
        events.Regist(EventID.Logout, Refresh, this);
        events.Regist(EventID.RefreshHead, ShowHead, this);
        Refresh();
    }

    protected override void Start() => UserAgreement.Of(World).WhenAccepted(CheckToken, this);

    protected override void OnDestroy()
    {
        btLogin?.OnClick.RemoveListener(OnClick);
        var events = EventManager.Of(World);
        events.UnRegist(EventID.Login, Refresh);
        events.UnRegist(EventID.Logout, Refresh);
        events.UnRegist(EventID.RefreshHead, ShowHead);
    }

    /// <summary>Asks the server about the stored token (nothing without one, or while already signed in).</summary>
    public void CheckToken()
    {
        var state = State;
        if (state.isLogin)
        {
            Refresh();
            return;
        }
        var checkedToken = state.GetToken();
        if (checkedToken.Length == 0) return;
        if (state.Poster is not { } poster)
        {
            Log.Warning("token check skipped: no API client");
            return;
        }
        poster.Post(VerifyPath, [], true, answer => OnVerified(checkedToken, answer), () =>
        {
            // Unreachable or no time stamp: not a verdict on the token, which stays for the next start.
            Log.Info("验证失败: the server could not be asked; the token is kept");
            if (btLogin is { Destroyed: false } button) button.Enabled = true;
        });
    }

    private void OnVerified(string checkedToken, string answer)
    {
        var state = State;
        if (state.GetToken() != checkedToken)
        {
            Log.Info("token check: answer for a token replaced meanwhile ignored");
            return;
        }
        if (btLogin is { Destroyed: false } button) button.Enabled = true;
        var data = ApiJson.Read<LoginData>(answer, "token check");
        if (data is null)
        {
            Log.Info("验证失败: unreadable answer; the token is kept");
            return;
        }
        if (data.code == 0 && data.data?.user is not null)
        {
            Log.Info("验证成功");
            state.loginData = data;
            state.isLogin = true;
            EventManager.Of(World).Dispatch(EventID.Login);
            return;
        }
        Log.Info("验证失败: code " + data.code);
        if (data.code != 0) state.ForgetToken(checkedToken);
    }

    /// <summary>Redraws from the sign-in state: the default head, then the user's head once it arrives; no badge signed out.</summary>
    public void Refresh()
    {
        if (Destroyed) return;
        ShowDefaultHeadImage();
        var state = State;
        if (!state.isLogin)
        {
            Log.Info("登录失败隐藏默认头像显示登录");
            headImage?.GameObject.Parent?.SetActive(false);
            return;
        }
        Log.Info("登录成功");
        if (state.spriteHead is not null)
        {
            ShowHead();
            return;
        }
        var signedIn = state.loginData;
        if (signedIn?.data?.user?.avatar is not { Length: > 0 } avatar) return;
        var fetch = ImageSource ?? DefaultImageSource;
        fetch(avatar, sprite =>
        {
            // Signed out or signed in anew meanwhile: this head is no one's now.
            if (!state.isLogin || state.loginData != signedIn || state.spriteHead is not null)
            {
                if (sprite != state.spriteHead) sprite.Texture.Dispose();
                return;
            }
            state.spriteHead = sprite;
            EventManager.Of(World).Dispatch(EventID.RefreshHead);
        });
    }

    /// <summary>Shows the default head with its badge.</summary>
    public void ShowDefaultHeadImage()
    {
        if (headImage is null) return;
        headImage.Sprite = spriteHead;
        SetAspect(spriteHead);
        headImage.GameObject.Parent?.SetActive(true);
    }

    private void ShowHead()
    {
        if (Destroyed || headImage is null || State.spriteHead is not { } head) return;
        SetAspect(head);
        headImage.Sprite = head;
    }

    private void SetAspect(Sprite? sprite)
    {
        if (sprite is null || headImage?.GetComponent<AspectRatioFitter>() is not { } fitter || sprite.Size.Y <= 0) return;
        fitter.AspectRatio = sprite.Size.X / sprite.Size.Y;
    }

    private void OnClick()
    {
        var ui = UIManager.Of(World);
        if (State.isLogin) ui?.Open<UIUserInfo>(UIUserInfo.TemplateKey, true);
        else ui?.Open<UILogin>(UILogin.TemplateKey, true);
    }

    private void DefaultImageSource(string url, Action<Sprite> done) => WebRequestManager.Of(World)?.GetImage(url, done);
}
