using Plinth;
using Zumvo.Engine;

/// <summary>
/// The user agreement asked once at first start: agreeing stores it for good and starts the services that
/// waited for it (<see cref="UserAgreement"/>); refusing quits the app and leaves nothing behind.
/// </summary>
public sealed class UIAgree : IPanel
{
    public const string AgreedKey = UserAgreement.AgreedKey;

    public Button? btAgreen;
    public Button? btQuit;
    public Button? btUserProto;
    public Button? btPrivacy;

    protected override void Awake()
    {
        btAgreen?.OnClick.AddListener(Agree);
        btQuit?.OnClick.AddListener(QuitApp);
        btUserProto?.OnClick.AddListener(OpenUserProto);
        btPrivacy?.OnClick.AddListener(OpenPrivacy);
    }

    protected override void OnDestroy()
    {
        btAgreen?.OnClick.RemoveListener(Agree);
        btQuit?.OnClick.RemoveListener(QuitApp);
        btUserProto?.OnClick.RemoveListener(OpenUserProto);
        btPrivacy?.OnClick.RemoveListener(OpenPrivacy);
    }

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }

    private void Agree()
    {
        Close();
        UserAgreement.Of(World).Accept();
    }

    /// <summary>The user agreement's web page over this panel.</summary>
    public void OpenUserProto() => UIWebForm.OpenPage<UIUserProto>(World, UIUserProto.TemplateKey, GameType.None, null, null);

    /// <summary>The privacy policy's web page over this panel.</summary>
    public void OpenPrivacy() => UIWebForm.OpenPage<UIUserPrivacy>(World, UIUserPrivacy.TemplateKey, GameType.None, null, null);

    private void QuitApp() => Hall.Of(World)?.QuitApp();
}
