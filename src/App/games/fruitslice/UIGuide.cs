using System.Globalization;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

namespace Game.FruitSlice;

/// <summary>
/// The fruit-slice start page: the mode (Arcade with its explanation, or Target with the number of viruses and
/// minus and plus, stored at once), today's total from the server, the activity buttons, the cat's tips and the
/// start button; the sliding, the back key and the instruction animation come from <see cref="GuideBase"/>.
/// </summary>
public sealed class UIGuide : GuideBase, IFruitGuide
{
    /// <summary>The panel's template.</summary>
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UIGuide.prefab";

    /// <summary>Seconds the mark takes to slide under the other mode.</summary>
    public const float MarkSeconds = 0.15f;

    /// <summary>The Arcade mode button.</summary>
    public Button? btModel1;

    /// <summary>The Target mode button.</summary>
    public Button? btModel2;

    /// <summary>The mark that slides under the chosen mode; the template places it under Arcade.</summary>
    public RectTransform? ModelChoose;

    /// <summary>Anchored x of <see cref="btModel1"/> minus that of <see cref="btModel2"/>, measured on first activation.</summary>
    public float modeldistance;

    /// <summary>True while the Arcade button may switch the mode (the guide starts in Arcade).</summary>
    public bool clicklock1;

    /// <summary>True while the Target button may switch the mode.</summary>
    public bool clicklock2 = true;

    public Button? bt_SubTarget;
    public Button? bt_AddTarget;
    public Text? txt_Target;

    /// <summary>The Arcade explanation, shown in Arcade mode in place of the stepper.</summary>
    public Text? txt_ArcadeTips;

    public Button? bt_Back;
    public Button? bt_OpenClock;
    public Button? btRank;

    public Button? bt_StartGame;

    /// <summary>Today's total catches from the server.</summary>
    public Text? txtTotalScore;

    private bool bound;
    private float markArcadeX;
    private Tween? markSlide;

    public UIGuide() => gameType = GameType.FruitSlice;

    /// <summary>The chosen mode; Arcade at creation, as the locks say.</summary>
    public GameModel gameModel { get; set; } = GameModel.Arcade;

    /// <summary>Viruses to catch in Target mode, always an allowed step of 100..5000.</summary>
    public int targetValue { get; set; } = FruitTargets.Default;

    private IPreferences Preferences => World.GetService<IPreferences>() ?? GameConfig.Of(World).Preferences;

    /// <summary>First activation: finds the cat, binds the buttons, measures the mode buttons and asks for the activities.</summary>
    protected override void Awake()
    {
        uICatTip ??= GameObject.GetComponentInChildren<UICatTip>(includeInactive: true);
        if (btModel1?.GetComponent<RectTransform>() is { } m1 && btModel2?.GetComponent<RectTransform>() is { } m2)
        {
            modeldistance = m1.AnchoredPosition.X - m2.AnchoredPosition.X;
        }
        if (ModelChoose is not null) markArcadeX = ModelChoose.AnchoredPosition.X;
        Bind(true);
        EventManager.Of(World).Regist(EventID.Login, OnSignedIn, this);
        btActivity?.GameObject.SetActive(false);
        HttpGetActivityRecord(FruitSlice.Fid);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Bind(false);
        EventManager.Of(World).UnRegist(EventID.Login, OnSignedIn);
        markSlide?.Kill();
    }

    protected override void OnEnable() => Init();

    private void Bind(bool on)
    {
        if (bound == on) return;
        bound = on;
        Listen(bt_Back, Back, on);
        Listen(bt_OpenClock, GuideBaseOpenClock, on);
        Listen(btRank, OpenRank, on);
        Listen(bt_StartGame, StartGame, on);
        Listen(btModel1, BtModel1OnClick, on);
        Listen(btModel2, BtModel2OnClick, on);
        Listen(bt_SubTarget, SubTarget, on);
        Listen(bt_AddTarget, AddTarget, on);
    }

    /// <summary>Each showing: reads the stored target, shows the chosen mode and asks for today's record.</summary>
    public void Init()
    {
        targetValue = ReadStoredTarget(targetValue);
        ShowMode();
        PlaceMark(animate: false);
        HttpGetDayRecord(FruitSlice.Fid);
    }

    /// <summary>The stored target made valid by <see cref="FruitTargets.Stored"/>; <paramref name="current"/> when
    /// nothing is stored, the default (with a log line) when the stored value is not a number. The stored value
    /// itself is left as it is.</summary>
    public int ReadStoredTarget(int current)
    {
        var prefs = Preferences;
        if (!prefs.HasKey(FruitTargets.Key)) return current;
        var stored = prefs.GetInt(FruitTargets.Key, int.MinValue);
        if (stored == int.MinValue && prefs.GetInt(FruitTargets.Key, int.MaxValue) == int.MaxValue)
        {
            Log.Info($"fruit guide: stored target is not a number; using {FruitTargets.Default}");
            return FruitTargets.Default;
        }
        var value = FruitTargets.Stored(stored);
        if (value != stored && stored != 0) Log.Info($"fruit guide: stored target {stored} is not an allowed value; using {value}");
        return value;
    }

    /// <summary>The Arcade mode button; a press while Arcade is chosen does nothing.</summary>
    public void BtModel1OnClick()
    {
        if (!clicklock1) return;
        clicklock1 = false;
        clicklock2 = true;
        gameModel = GameModel.Arcade;
        ShowMode();
        uICatTip?.FruitSliceArcadeTip();
        PlaceMark(animate: true);
    }

    /// <summary>The Target mode button; a press while Target is chosen does nothing.</summary>
    public void BtModel2OnClick()
    {
        if (!clicklock2) return;
        clicklock1 = true;
        clicklock2 = false;
        gameModel = GameModel.Target;
        ShowMode();
        uICatTip?.FruitSliceTimeTargetTip();
        PlaceMark(animate: true);
    }

    /// <summary>The target step at <paramref name="target"/>: 100 up to 1000, 200 above.</summary>
    public static int ReturnOffsetValue(int target) => FruitTargets.ReturnOffsetValue(target);

    /// <summary>Minus: one step down, never below 100 (the cat says so).</summary>
    public override void SubTarget()
    {
        if (targetValue - ReturnOffsetValue(targetValue) < FruitTargets.Min) uICatTip?.MinValueTip();
        StoreTarget(FruitTargets.Previous(targetValue));
    }

    /// <summary>Plus: one step up (1000 goes to 1200), never above 5000 (the cat says so).</summary>
    public override void AddTarget()
    {
        if (targetValue >= FruitTargets.Max) uICatTip?.MaxValueTip();
        StoreTarget(FruitTargets.Next(targetValue));
    }

    /// <summary>Start: the round prepares a game and the guide hides.</summary>
    public override void StartGame()
    {
        if (FruitSlice.Of(World) is { } round) round.Init();
        else Log.Warning("fruit guide: no round controller to start");
        Hide();
        SDKManager.Of(World)?.PageBegin("Game_FruitSlice");
        SDKManager.Of(World)?.OnEvent("Start_Game", new Dictionary<string, string> { ["Game"] = "FruitSlice", ["Mode"] = "FruitSlice-" + (FruitSlice.Of(World)?.gameModel ?? gameModel) });
    }


    // A sign-in that lands while the guide is up brings today's record.
    private void OnSignedIn() => HttpGetDayRecord(FruitSlice.Fid);


    private void OpenRank() => UIWebForm.OpenPage<UIWebForm>(World, UIWebForm.TemplateKey, gameType, this, "");

    public void Show() => Open();

    public override void Refresh() { }

    protected override Text? TotalText => txtTotalScore;

    private void StoreTarget(int value)
    {
        targetValue = value;
        Preferences.SetInt(FruitTargets.Key, value);
        Preferences.Save();
        ShowMode();
    }

    /// <summary>Target mode shows the stepper and the number, Arcade its explanation.</summary>
    private void ShowMode()
    {
        var target = gameModel == GameModel.Target;
        bt_SubTarget?.GameObject.SetActive(target);
        bt_AddTarget?.GameObject.SetActive(target);
        if (txt_Target is not null)
        {
            txt_Target.GameObject.SetActive(target);
            txt_Target.Content = targetValue.ToString(CultureInfo.InvariantCulture);
        }
        txt_ArcadeTips?.GameObject.SetActive(!target);
    }

    private void PlaceMark(bool animate)
    {
        if (ModelChoose is null) return;
        var x = gameModel == GameModel.Arcade ? markArcadeX : markArcadeX - modeldistance;
        markSlide?.Kill();
        markSlide = null;
        if (animate)
        {
            markSlide = ModelChoose.AnchorPosX(x, MarkSeconds).SetEase(Ease.InOutQuad).SetUpdate(true).SetLink(GameObject);
        }
        else
        {
            ModelChoose.AnchoredPosition = ModelChoose.AnchoredPosition with { X = x };
        }
    }
}
