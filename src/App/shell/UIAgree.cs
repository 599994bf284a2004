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

    protected override void Awake()
    {
        btAgreen?.OnClick.AddListener(Agree);
        btQuit?.OnClick.AddListener(QuitApp);
    }

    protected override void OnDestroy()
    {
        btAgreen?.OnClick.RemoveListener(Agree);
        btQuit?.OnClick.RemoveListener(QuitApp);
    }

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }

    private void Agree()
    {
        Close();
        UserAgreement.Of(World).Accept();
    }

    private void QuitApp() => Hall.Of(World)?.QuitApp();
}
