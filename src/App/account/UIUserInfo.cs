/*
 * Shows the signed-in user's profile and keeps the copy held in Login up to date. Enabling the
 * page runs Refresh, which draws the stored user through Init and then posts for the current one.
 * The answer goes to OnProfile, which either signs the user out on a 401 or draws the new user
 * through the same Init, fills in the totals and writes the user back to Login. The widget fields
 * may be null, and each is checked before use, so a template that lacks one still works.
 */
using System.Globalization;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// The profile page: head, nickname, sex, number, signature, age, height, weight and the totals of all exercise. At
/// every showing it shows the stored profile, then asks "/api/profile/get"; a 401 signs the user out.
/// </summary>
public sealed class UIUserInfo : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI UserInfo.prefab";
    public const string ProfilePath = "/api/profile/get";

    /// <summary>Sex icons: male, female.</summary>
    public Sprite[] spritesSex = [];
    public Image? imgHead;
    public Text? txtNickName;
    public Image? imgSex;
    public Text? txtID;
    public Text? txtSign;
    public Text? txtAge;
    public Text? txtHeight;
    public Text? txtWeight;
    public Text? txtTotalTime;
    public Text? txtTotalCal;
    public Button? btEditor;

    /// <summary>The default head when no head image was downloaded.</summary>
    public Sprite? spriteHead;

    /// <summary>
    /// Number of the latest request. Refresh raises it and each callback keeps its own copy, so
    /// with two requests under way (1, then 2) answer 1 is dropped even if it arrives last.
    /// </summary>
    private int showing;

    private Login State => Login.Of(World);

    protected override void Awake() => btEditor?.OnClick.AddListener(OpenEditor);

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => btEditor?.OnClick.RemoveListener(OpenEditor);

    protected override void Update()
    {
        if (!World.Input.GetKeyUp(Key.Escape) || !AccountTip.IsOpen(this)) return;
        // While the editor is open over this page, Escape must not close the page beneath it.
        if (AccountTip.IsOpen(UIManager.Of(World)?.Get<UIUserEditor>())) return;
        Close();
    }

    public override void Open()
    {
        if (GetComponent<UIAnimaOpen>() is { } anima) anima.Open();
        else SetShown(true);
    }

    public override void Close()
    {
        if (GetComponent<UIAnimaOpen>() is { } anima) anima.Close();
        else SetShown(false);
    }

    /// <summary>Shows the stored profile and asks the server for the current one with the totals.</summary>
    public override void Refresh()
    {
        if (State.loginData?.data?.user is { } stored) Init(stored);
        // Without a poster nothing is requested, and the page stays at the stored profile.
        if (State.Poster is not { } poster) return;
        var mine = ++showing;
        poster.Post(ProfilePath, [], true, answer =>
        {
            if (mine != showing || Destroyed) return;
            OnProfile(answer);
        });
    }

    /// <summary>Shows <paramref name="user"/>.</summary>
    public void Init(User user)
    {
        if (imgHead is not null)
        {
            var head = State.spriteHead ?? spriteHead;
            imgHead.Sprite = head;
            // The height test prevents a division by zero; a 200 x 100 head gives a ratio of 2.
            if (head is { Size.Y: > 0 } && imgHead.GetComponent<AspectRatioFitter>() is { } fitter) fitter.AspectRatio = head.Size.X / head.Size.Y;
        }
        if (txtNickName is not null) txtNickName.Content = user.nickname ?? "";
        // Only gender 2 picks the second icon; any other value, 0 included, shows the first. With
        // fewer than two icons the image is left as it is.
        if (imgSex is not null && spritesSex.Length >= 2) imgSex.Sprite = user.gender == 2 ? spritesSex[1] : spritesSex[0];
        if (txtID is not null) txtID.Content = "ID:" + user.uid.ToString(CultureInfo.InvariantCulture);
        if (txtSign is not null) txtSign.Content = user.signature ?? "";
        if (txtAge is not null) txtAge.Content = AgeText(user.birthDate);
        if (txtHeight is not null) txtHeight.Content = user.height == 0 ? "- -" : user.height.ToString(CultureInfo.InvariantCulture);
        if (txtWeight is not null) txtWeight.Content = user.weight == 0 ? "- -" : ProfileForm.WeightText(user.weight);
    }

    /// <summary>Whole years since <paramref name="date"/> on the local calendar day of the world's clock.</summary>
    public int GetAgeByBirthdate(DateOnly date) => ProfileForm.GetAgeByBirthdate(date, Today());

    private string AgeText(string? birthDate)
    {
        if (string.IsNullOrEmpty(birthDate)) return "- -";
        return ProfileForm.TryParseBirth(birthDate, out var day) ? GetAgeByBirthdate(day).ToString(CultureInfo.InvariantCulture) : "- -";
    }

    private DateOnly Today() => DateOnly.FromDateTime((World.GetService<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime);

    private void OnProfile(string answer)
    {
        // Read has already logged an unreadable answer; the stored profile stays on screen.
        if (ApiJson.Read<UserInfoData>(answer, "个人资料") is not { } data) return;
        if (data.code == ApiEnvelope.SignInInvalid)
        {
            Log.Info("登录失效：" + data.message);
            // The login data is cleared before Logout is dispatched, so listeners that run during
            // the dispatch no longer find the old sign-in.
            State.ClearLoginData();
            EventManager.Of(World).Dispatch(EventID.Logout);
            Close();
            AccountTip.Show(World, data.message ?? "登录已失效");
            return;
        }
        if (data.code != 0 || data.data is not { user: { } user } body) return;
        Init(user);
        // The totals come only with the answer, not from the stored user, so Init leaves them
        // alone.
        if (txtTotalTime is not null) txtTotalTime.Content = (body.totalDuration / 60).ToString(CultureInfo.InvariantCulture);
        if (txtTotalCal is not null) txtTotalCal.Content = (body.totalCalories / 1000).ToString(CultureInfo.InvariantCulture);
        // The next Refresh then starts from this user instead of the older one.
        if (State.loginData?.data is { } signedIn) signedIn.user = user;
    }

    private void OpenEditor()
    {
        if (UIManager.Of(World)?.Open<UIUserEditor>(UIUserEditor.TemplateKey, true) is { } editor) editor.presenter = GameObject;
    }
}
