using Plinth;
using Zumvo.Engine;

/// <summary>
/// One activity button of a game guide, made from the server's activity list: shows the activity's name and
/// its icon once fetched. A press opens the activity's web page over the guide.
/// </summary>
public sealed class UIBtActivity : Component
{
    public const string TemplateKey = "Assets/Resources/UI/UIBtActivity.prefab";

    public Image? imgIcon;
    public Text? txtName;
    public GameType gameType;
    public string? url;

    /// <summary>The panel that made this button.</summary>
    public IPanel? callerPanel;

    private Button? button;
    private Sprite? fetchedIcon;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(OnPress);
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(OnPress);
        fetchedIcon?.Texture.Dispose();
        fetchedIcon = null;
    }

    /// <summary>Keeps the arguments, shows the name and fetches the icon from <paramref name="imgUrl"/>.</summary>
    public void SetValue(GameType game, IPanel? caller, string? imgUrl, string? pageUrl, string? name)
    {
        gameType = game;
        callerPanel = caller;
        url = pageUrl;
        if (txtName is not null) txtName.Content = name ?? "";
        if (string.IsNullOrEmpty(imgUrl)) return;
        WebRequestManager.Of(World)?.GetImage(imgUrl, sprite =>
        {
            if (Destroyed || imgIcon is null)
            {
                sprite.Texture.Dispose();
                return;
            }
            fetchedIcon?.Texture.Dispose();
            fetchedIcon = sprite;
            imgIcon.Sprite = sprite;
        });
    }

    private void OnPress()
    {
        Log.Info($"activity {txtName?.Content} ({gameType}): {HttpRunner.LoggableUrl(url ?? "")}");
        if (string.IsNullOrWhiteSpace(url)) return;
        UIWebForm.OpenPage<UIWebForm>(World, UIWebForm.TemplateKey, gameType, callerPanel, url, txtName?.Content);
    }
}
