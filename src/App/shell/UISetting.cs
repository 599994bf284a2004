using Plinth;
using Zumvo.Engine;

/// <summary>
/// The settings page: about, camera permission, the user agreement and privacy web pages, sign-in (the sign-in page)
/// and sign-out (its sheet). It slides in and out with its <see cref="UIAnimaOpen"/>.
/// </summary>
public sealed class UISetting : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI Setting.prefab";
    private const string ShortTipKey = "Assets/Resources/UI/UI ShortTip.prefab";

    public Button? btAbout;
    public Button? btPeermission;
    public Button? btUserProto;
    public Button? btPrivacy;
    public Button? btLogin;
    public Button? btLogout;

    /// <summary>The about page once opened from here.</summary>
    public UIAbout? uiAbout;

    /// <summary>The permission page once opened from here.</summary>
    public UIPermission? uiPermission;

    /// <summary>The sign-out sheet.</summary>
    public UILogout? uILogout;

    private UIAnimaOpen? Anima => GetComponent<UIAnimaOpen>();

    protected override void Awake()
    {
        btAbout?.OnClick.AddListener(OpenAbout);
        btPeermission?.OnClick.AddListener(OpenPermission);
        btUserProto?.OnClick.AddListener(OpenUserProto);
        btPrivacy?.OnClick.AddListener(OpenPrivacy);
        btLogin?.OnClick.AddListener(OpenLogin);
        btLogout?.OnClick.AddListener(OpenLogout);
        EventManager.Of(World).Regist(EventID.Login, OnLogin, this);
        EventManager.Of(World).Regist(EventID.Logout, OnLogout, this);
        ShowSignedIn(Login.Of(World).isLogin);
    }

    protected override void OnDestroy()
    {
        btAbout?.OnClick.RemoveListener(OpenAbout);
        btPeermission?.OnClick.RemoveListener(OpenPermission);
        btUserProto?.OnClick.RemoveListener(OpenUserProto);
        btPrivacy?.OnClick.RemoveListener(OpenPrivacy);
        btLogin?.OnClick.RemoveListener(OpenLogin);
        btLogout?.OnClick.RemoveListener(OpenLogout);
        EventManager.Of(World).UnRegist(EventID.Login, OnLogin);
        EventManager.Of(World).UnRegist(EventID.Logout, OnLogout);
    }

    public override void Open()
    {
        if (Anima is { } anima) anima.Open();
        else SetShown(true);
    }

    public override void Close()
    {
        if (Anima is { } anima) anima.Close();
        else SetShown(false);
    }

    public override void Refresh() => ShowSignedIn(Login.Of(World).isLogin);

    private void OpenLogin() => UIManager.Of(World)?.Open<UILogin>(UILogin.TemplateKey, true);

    private void OpenLogout() => uILogout?.animaButtom?.Open();

    /// <summary>The user agreement web page.</summary>
    public void OpenUserProto() => UIWebForm.OpenPage<UIUserProto>(World, UIUserProto.TemplateKey, GameType.None, this, null);

    /// <summary>The privacy web page.</summary>
    public void OpenPrivacy() => UIWebForm.OpenPage<UIUserPrivacy>(World, UIUserPrivacy.TemplateKey, GameType.None, this, null);

    /// <summary>
    /// The back key while the settings page is up: closes the about page, else the permission page, else the
    /// sign-out sheet, else the settings page itself. A page already sliding out counts as closed.
    /// </summary>
    public void UserPressedBackBtn()
    {
        if (IsOpen(uiAbout)) uiAbout!.Close();
        else if (IsOpen(uiPermission)) uiPermission!.Close();
        else if (uILogout?.animaButtom is { Destroyed: false, GameObject.ActiveSelf: true } sheet) sheet.Close();
        else if (IsOpen(this)) Close();
    }

    /// <summary>Shows <paramref name="message"/> in the short tip.</summary>
    internal static void ShowTip(World world, string message) =>
        UIManager.Of(world)?.Open<UIShortTip>(ShortTipKey, true)?.SetTxt(message);

    private static bool IsOpen(IPanel? panel) =>
        panel is { Destroyed: false } && panel.GameObject.ActiveInHierarchy
        && panel.GetComponent<UIAnimaOpen>() is not { shouldAnimOpen: true };

    private void OpenAbout() => uiAbout = UIManager.Of(World)?.Open<UIAbout>(UIAbout.TemplateKey, true) ?? uiAbout;

    private void OpenPermission() =>
        uiPermission = UIManager.Of(World)?.Open<UIPermission>(UIPermission.TemplateKey, true) ?? uiPermission;

    private void OnLogin() => ShowSignedIn(true);

    private void OnLogout() => ShowSignedIn(false);

    private void ShowSignedIn(bool signedIn)
    {
        btLogout?.GameObject.SetActive(signedIn);
        btLogin?.GameObject.SetActive(!signedIn);
    }
}
