using Plinth;
using Zumvo.Engine;

/// <summary>
/// The first-use consent page for the camera: a card over the dimmed screen explaining that the camera picture
/// stays on this computer, with "允许" and "不允许" and a "不再询问" check box. Answering closes the page and raises
/// <see cref="Answered"/>; the check box counts only with a refusal. Opening it again starts with the box cleared.
/// </summary>
public sealed class UICameraConsent : IPanel
{
    /// <summary>Resource key of the page's template.</summary>
    public const string TemplateKey = "Assets/Resources/UI/UI CameraConsent.prefab";

    public Button? btAllow;
    public Button? btDeny;
    public Toggle? tgNeverAsk;

    /// <summary>Raised with the answer after the page closed.</summary>
    public event Action<CameraConsentAnswer>? Answered;

    protected override void Awake()
    {
        btAllow?.OnClick.AddListener(Allow);
        btDeny?.OnClick.AddListener(Deny);
    }

    protected override void OnDestroy()
    {
        btAllow?.OnClick.RemoveListener(Allow);
        btDeny?.OnClick.RemoveListener(Deny);
    }

    public override void Open()
    {
        Refresh();
        SetShown(true);
    }

    public override void Close() => SetShown(false);

    /// <summary>Clears the check box.</summary>
    public override void Refresh() => tgNeverAsk?.SetIsOnWithoutNotify(false);

    private void Allow() => Answer(CameraConsentAnswer.Granted);

    private void Deny() => Answer(tgNeverAsk is { IsOn: true } ? CameraConsentAnswer.DeniedNeverAsk : CameraConsentAnswer.Denied);

    private void Answer(CameraConsentAnswer answer)
    {
        Close();
        Answered?.Invoke(answer);
    }
}
