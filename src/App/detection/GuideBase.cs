using System.Globalization;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// Base of the games' guide pages: slides up over the lobby on real time and hides the lobby, plays the game's
/// instruction animation, slides down and returns to the lobby on back or Escape (once, however often asked),
/// and keeps the full frame rate while the pointer is held.
/// </summary>
public abstract class GuideBase : IPanel
{
    public const float SlideSeconds = 0.3f;

    /// <summary>Which game this guide belongs to; set in the template.</summary>
    public GameType gameType;

    /// <summary>Where the instruction animation plays.</summary>
    public GameObject? guideAnima;

    /// <summary>Today's record of the user, asked of the server when the page shows.</summary>
    public const string DayRecordPath = "/api/fit/daily/record";

    /// <summary>The game's activities, asked of the server when the page is first set up.</summary>
    public const string ActivityPath = "/api/index";

    /// <summary>The cat's speech bubbles; found among the children when the panel first becomes active.</summary>
    public UICatTip? uICatTip;

    /// <summary>Template of the activity buttons (hidden); copies are made beside it.</summary>
    public Button? btActivity;

    /// <summary>The text that shows today's total; none where the page has none.</summary>
    protected abstract Text? TotalText { get; }

    private string LogName => gameType switch
    {
        GameType.Rope => "rope guide",
        GameType.Squat => "squat guide",
        GameType.FruitSlice => "fruit guide",
        _ => "guide",
    };

    private float? restY;
    private Tween? slide;
    private bool leaving;
    private CameraCheck? cameraCheck;

    /// <summary>Template of the instruction animation of <paramref name="game"/>; none for games without one.</summary>
    public static string? GuideAnimaKey(GameType game) => game switch
    {
        GameType.Rope => "Assets/Resources/GuideAnim/Rope/Guide.prefab",
        GameType.FruitSlice => "Assets/Resources/GuideAnim/FruitSlice/Guide.prefab",
        GameType.Squat => "Assets/Resources/GuideAnim/Squat/Guide.prefab",
        _ => null,
    };

    /// <summary>True while sliding out.</summary>
    public bool IsLeaving => leaving;

    /// <summary>The camera check card at the bottom of the page; made on the first opening.</summary>
    public CameraCheck? CameraCheck => cameraCheck;

    private RectTransform Rect => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The back button: <see cref="Close"/>.</summary>
    public virtual void Back() => Close();

    /// <summary>Slides down by one canvas height over the lobby shown again, then goes back to the lobby.</summary>
    public override void Close()
    {
        if (!GameObject.ActiveSelf || leaving) return;
        leaving = true;
        OnLeave();
        StatusBar.Of(World).SetLightStatusBar();
        Hall.Of(World)?.ShowLobby();
        var rect = Rect;
        restY ??= rect.AnchoredPosition.Y;
        slide?.Kill();
        slide = rect.AnchorPosY(restY.Value - GetCanvasHeight(), SlideSeconds).SetUpdate(true).SetLink(GameObject)
            .OnComplete(() =>
            {
                slide = null;
                leaving = false;
                if (!Destroyed) SetShown(false);
                Hall.Of(World)?.BackHall();
            });
    }

    /// <summary>Slides up from one canvas height below its resting place; then hides the lobby and starts the animation.</summary>
    public override void Open()
    {
        var rect = Rect;
        restY ??= rect.AnchoredPosition.Y;
        slide?.Kill();
        leaving = false;
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = restY.Value - GetCanvasHeight() };
        AddCameraCheck();
        SetShown(true);
        slide = rect.AnchorPosY(restY.Value, SlideSeconds).SetUpdate(true).SetLink(GameObject).OnComplete(() =>
        {
            slide = null;
            Hall.Of(World)?.HideLobby();
            StatusBar.Of(World).SetDarkStatusBar();
            LoadGuideAnima();
        });
    }

    public override void Refresh() { }

    /// <summary>Called as the page starts to slide back to the lobby: the game puts away what it showed.</summary>
    protected virtual void OnLeave() { }

    /// <summary>Hides at once, back at the resting place (a round starts).</summary>
    public void Hide()
    {
        slide?.Kill();
        slide = null;
        leaving = false;
        if (restY is { } y) Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = y };
        SetShown(false);
    }

    // The camera check card, once per page; it opens the camera only when the camera is allowed.
    private void AddCameraCheck()
    {
        if (cameraCheck is { Destroyed: false }) return;
        cameraCheck = Templates.Instantiate(World, CameraCheck.TemplateKey, GameObject)?.GetComponent<CameraCheck>();
        if (cameraCheck is null) Log.Warning($"{LogName}: no camera check at {CameraCheck.TemplateKey}");
        else cameraCheck.gameType = gameType;
    }

    /// <summary>Puts the game's instruction animation on <see cref="guideAnima"/> (once).</summary>
    public virtual void LoadGuideAnima()
    {
        if (guideAnima is not { Destroyed: false } host || host.Children.Count > 0) return;
        if (GuideAnimaKey(gameType) is not { } key) return;
        if (Templates.Instantiate(World, key, host) is null) Log.Warning($"guide: no instruction animation at {key}");
    }

    /// <summary>The journal button: the game's journal over this page (the sign-in page when nobody is signed in).</summary>
    public virtual void GuideBaseOpenClock() => OpenClock.Open(World, gameType, true, GameObject);

    public abstract void StartGame();

    public abstract void SubTarget();

    public abstract void AddTarget();

    protected override void Update()
    {
        if (World.Input.PointerHeld) OnDemondRenderingUtils.Of(World)?.SetMaxFPS();
        else OnDemondRenderingUtils.Of(World)?.SetIdleFPSAfterSecs(1);
        if (World.Input.GetKeyUp(Key.Escape)) Close();
    }

    protected override void OnDestroy() => slide?.Kill();

    /// <summary>Asks the server for today's record of <paramref name="fid"/> when a user is signed in; the answer
    /// fills the total and the cat's figures. Any answer but code 0 changes nothing.</summary>
    public void HttpGetDayRecord(int fid)
    {
        if (!Login.Of(World).isLogin) return;
        if (Login.Of(World).Poster is not { } poster)
        {
            Log.Info($"{LogName}: no API client; today's record not asked for");
            return;
        }
        poster.Post(DayRecordPath, [new("fid", fid.ToString(CultureInfo.InvariantCulture))], true, body =>
        {
            if (Destroyed) return;
            var answer = ApiJson.Read<DayRecord>(body, "每日数据");
            if (answer is not { code: 0 }) return;
            Log.Info("获取每日数据成功：" + ApiJson.Loggable(body));
            if (TotalText is { } total) total.Content = (answer.data?.totalValue ?? 0).ToString(CultureInfo.InvariantCulture);
            uICatTip?.SetDayRecord(answer);
        });
    }

    /// <summary>Asks the server for the game's activities; each entry of the answer becomes an activity button
    /// beside the hidden <see cref="btActivity"/>. Any answer but code 0 adds nothing.</summary>
    public void HttpGetActivityRecord(int fid)
    {
        if (Login.Of(World).Poster is not { } poster)
        {
            Log.Info($"{LogName}: no API client; activities not asked for");
            return;
        }
        poster.Post(ActivityPath, [new("fid", fid.ToString(CultureInfo.InvariantCulture))], false, body =>
        {
            if (Destroyed || btActivity?.GameObject.Parent is not { } row) return;
            if (ApiJson.Read<NavData>(body, "活动数据") is not { code: 0 } answer) return;
            Log.Info("获取活动数据成功：" + ApiJson.Loggable(body));
            foreach (var nav in answer.data?.navList ?? [])
            {
                var button = Templates.Instantiate(World, UIBtActivity.TemplateKey, row)?.GetComponent<UIBtActivity>();
                button?.SetValue(gameType, this, nav.icon, nav.url, nav.name);
            }
        });
    }
}
