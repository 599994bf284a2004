using Plinth;
using Zumvo.Engine;

/// <summary>
/// The in-app authorisation page of a sign-in provider: the provider's name, the account to authorise (prefilled),
/// and 同意授权 / 取消. Each showing ends with exactly one of <see cref="Agreed"/> or <see cref="Cancelled"/>, also when
/// the page is hidden another way.
/// </summary>
public sealed class UIAuthorize : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI Authorize.prefab";

    public Text? txtTitle;
    public Text? txtProvider;
    public InputField? inputAccount;
    public Button? btAgree;
    public Button? btCancel;

    /// <summary>Hint shown under the field when the account name is empty.</summary>
    public GameObject? tipEmpty;

    /// <summary>The user agreed for the account named.</summary>
    public event Action<string>? Agreed;

    /// <summary>The user declined, or the page went away without an answer.</summary>
    public event Action? Cancelled;

    /// <summary>The frame of the last close: a back key that closed this page is not also the page's below.</summary>
    public long closedFrame = -1;

    private bool asking;

    protected override void Awake()
    {
        btAgree?.OnClick.AddListener(Agree);
        btCancel?.OnClick.AddListener(Cancel);
    }

    protected override void OnDisable()
    {
        closedFrame = Time.FrameCount;
        End(agreed: null);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyUp(Key.Escape) && GameObject.ActiveInHierarchy) Cancel();
    }

    protected override void OnDestroy()
    {
        btAgree?.OnClick.RemoveListener(Agree);
        btCancel?.OnClick.RemoveListener(Cancel);
        End(agreed: null);
    }

    /// <summary>Shows the page for <paramref name="providerName"/> with <paramref name="account"/> in the field.</summary>
    public void Ask(string providerName, string account)
    {
        if (txtTitle is not null) txtTitle.Content = providerName + " 授权";
        if (txtProvider is not null) txtProvider.Content = "Zumvo 申请使用你的" + providerName + "账号登录";
        inputAccount?.SetTextWithoutNotify(account);
        tipEmpty?.SetActive(false);
        asking = true;
        Open();
    }

    public override void Open()
    {
        SetShown(true);
        GameObject.SetAsLastSibling();
    }

    public override void Close() => Cancel();

    public override void Refresh() { }

    /// <summary>Agrees for the account in the field; an empty name shows the hint instead.</summary>
    public void Agree()
    {
        var account = inputAccount?.Text.Trim() ?? "";
        if (account.Length == 0)
        {
            tipEmpty?.SetActive(true);
            return;
        }
        End(account);
        SetShown(false);
    }

    public void Cancel()
    {
        End(agreed: null);
        SetShown(false);
    }

    private void End(string? agreed)
    {
        if (!asking) return;
        asking = false;
        if (agreed is null) Cancelled?.Invoke();
        else Agreed?.Invoke(agreed);
    }
}
