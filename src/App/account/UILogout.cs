using Plinth;
using Zumvo.Engine;

/// <summary>
/// The sign-out sheet: its button tells the server and, on any answer the transport delivers, forgets the user and
/// the token and raises "Logout". An unreachable server changes nothing: the user stays signed in.
/// </summary>
public sealed class UILogout : Component
{
    public const string LogoutPath = "/api/logout";

    public Button? btLogout;

    /// <summary>The sheet this sits in.</summary>
    public AnimaButtom? animaButtom;

    protected override void Awake()
    {
        animaButtom ??= GetComponent<AnimaButtom>();
        btLogout?.OnClick.AddListener(Logout);
    }

    protected override void OnDestroy() => btLogout?.OnClick.RemoveListener(Logout);

    /// <summary>Signs out at the server, then here.</summary>
    public void Logout()
    {
        var state = Login.Of(World);
        if (state.Poster is not { } poster)
        {
            Log.Warning("sign-out: no API client");
            return;
        }
        var token = state.loginData?.data?.token ?? state.GetToken();
        poster.Post(LogoutPath, [new("token", token)], false, body =>
        {
            Log.Info("登出成功：" + ApiJson.Loggable(body));
            state.ClearLoginData();
            if (animaButtom is { Destroyed: false } sheet) sheet.Close();
            EventManager.Of(World).Dispatch(EventID.Logout);
        });
    }
}
