using Plinth;
using Zumvo.Engine;

/// <summary>
/// The sign-in page. Opened on top with <c>UIManager.Open&lt;UILogin&gt;(UILogin.TemplateKey, true)</c> by the
/// lobby's login button, the settings page, the guides' and results' journal and share buttons and the web pages'
/// "userlogin" message. Callers that hide while it is shown listen to its <see cref="uIAnimaOpen"/>.
/// </summary>
public sealed class UILogin : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI Login.prefab";

    /// <summary>The page's slide in and out; its events tell callers when the page is fully shown or starts closing.</summary>
    public UIAnimaOpen? uIAnimaOpen;

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }
}
