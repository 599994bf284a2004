using Plinth;
using Zumvo.Engine;

/// <summary>
/// The lobby's page: the game cards, the settings and profile buttons. When first shown (once the user agreement is
/// accepted) it asks the server for the cards' activity labels and puts each arriving picture on its card; failures
/// leave the cards as they are.
/// </summary>
public sealed class UIMain : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI Main.prefab";
    public const string LabelPath = "/api/index";

    /// <summary>Activity labels of the rope (1001), fruit slice (1002) and squat (1003) cards.</summary>
    public Image? labelImage1001;
    public Image? labelImage1002;
    public Image? labelImage1003;

    public Button? btSetting;
    public Button? btProfile;

    /// <summary>Sends the label request; by default the app's signed poster.</summary>
    public IApiPoster? Poster;

    /// <summary>Fetches a picture by URL; by default the transport's image request.</summary>
    public Action<string, Action<Sprite>>? ImageSource;

    // The labels are a request to the server: not before the user agreement is accepted.
    protected override void Start() => UserAgreement.Of(World).WhenAccepted(FetchLabels, this);

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }

    private void FetchLabels()
    {
        var poster = Poster ?? Login.Of(World).Poster;
        poster?.Post(LabelPath, [], false, OnLabels);
    }

    private void OnLabels(string answer)
    {
        if (Destroyed) return;
        if (ApiJson.Read<LabelData>(answer, "activity labels") is not { } data) return;
        if (data.code != 0)
        {
            Log.Debug("活动接口错误：" + ApiJson.Loggable(answer));
            return;
        }
        foreach (var label in data.data?.labelList ?? [])
        {
            var target = label.fid switch
            {
                1001 => labelImage1001,
                1002 => labelImage1002,
                1003 => labelImage1003,
                _ => null,
            };
            if (target is null || string.IsNullOrEmpty(label.labelImage)) continue;
            var fetch = ImageSource ?? DefaultImageSource;
            fetch(label.labelImage, sprite =>
            {
                if (target.Destroyed) return;
                target.Sprite = sprite;
                target.Enabled = true;
            });
        }
    }

    private void DefaultImageSource(string url, Action<Sprite> done) => WebRequestManager.Of(World)?.GetImage(url, done);
}
