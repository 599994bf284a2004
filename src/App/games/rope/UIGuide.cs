using System.Globalization;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

namespace Game.Rope;

/// <summary>
/// The rope game's start page: the mode (time target or jump target), the target with minus and plus, today's
/// total from the server, the activity buttons, the cat's tips and the start button; the sliding, the back key
/// and the instruction animation come from <see cref="GuideBase"/>. Targets are remembered in the stored preferences.
/// </summary>
public sealed class UIGuide : GuideBase, IRopeGuide
{
    /// <summary>Stored-preferences key of the <see cref="GameModel.Timing"/> target, in minutes.</summary>
    public const string TimingTargetKey = "定时模式目标值";

    /// <summary>Stored-preferences key of the <see cref="GameModel.Free"/> target, in jumps.</summary>
    public const string FreeTargetKey = "目标模式目标值";

    /// <summary>The panel's template.</summary>
    public const string Key = "Assets/Games/Rope/Prefabs/UI/UIGuide.prefab";

    /// <summary>Minutes on the very first start (nothing stored yet).</summary>
    public const int FirstTimingTarget = 4;

    /// <summary>Minutes used when the stored value is out of range.</summary>
    public const int FallbackTimingTarget = 5;

    /// <summary>Jumps used when nothing valid is stored.</summary>
    public const int FallbackFreeTarget = 500;

    private const float MarkSeconds = 0.15f;

    /// <summary>Sliding mark under the chosen mode button.</summary>
    public RectTransform? ModelChoose;

    public Button? bt_Back;
    public Button? bt_OpenClock;
    public Button? btRank;
    public Button? bt_StartGame;
    public Button? bt_SubTarget;
    public Button? bt_AddTarget;

    /// <summary>The <see cref="GameModel.Timing"/> mode button.</summary>
    public Button? btModel1;

    /// <summary>The <see cref="GameModel.Free"/> mode button.</summary>
    public Button? btModel2;

    /// <summary>Today's total jumps from the server.</summary>
    public Text? txttotalScore;

    public Text? txt_TimingTarget;
    public Text? txt_Target;

    /// <summary>Horizontal distance from the Free button to the Timing button, measured on first activation.</summary>
    public float modeldistance;

    /// <summary>Last <see cref="GameModel.Free"/> target.</summary>
    public int targetTemp = FallbackFreeTarget;

    /// <summary>Last <see cref="GameModel.Timing"/> target.</summary>
    public int targetTempTiming = FirstTimingTarget;

    /// <summary>True while the Timing button may switch the mode (the guide starts in Timing).</summary>
    public bool Clicklock1;

    /// <summary>True while the Free button may switch the mode.</summary>
    public bool Clicklock2 = true;

    private GameModel ownMode = GameModel.Timing;
    private bool bound;
    private float markTimingX;
    private Tween? markSlide;

    public UIGuide() => gameType = GameType.Rope;

    /// <summary>The current target: minutes (Timing) or jumps (Free); read by the round.</summary>
    public int targetValue { get; set; } = FirstTimingTarget;

    /// <summary>The mode the round will run in; the round controller's when there is one.</summary>
    public GameModel Mode
    {
        get => Round?.GameModelType ?? ownMode;
        private set
        {
            ownMode = value;
            if (Round is { } rope) rope.GameModelType = value;
        }
    }

    /// <summary>The live round controller of this panel's world, if any.</summary>
    private Rope? Round => Rope.Of(World);

    private IPreferences Preferences => World.GetService<IPreferences>() ?? GameConfig.Of(World).Preferences;

    /// <summary>First activation: finds the cat, binds the buttons and measures the mode buttons.</summary>
    protected override void Awake()
    {
        uICatTip ??= GameObject.GetComponentInChildren<UICatTip>(includeInactive: true);
        if (btModel1?.GetComponent<RectTransform>() is { } m1 && btModel2?.GetComponent<RectTransform>() is { } m2)
        {
            modeldistance = m1.AnchoredPosition.X - m2.AnchoredPosition.X;
        }
        if (ModelChoose is not null) markTimingX = ModelChoose.AnchoredPosition.X;
        Bind(true);
        EventManager.Of(World).Regist(EventID.Login, OnSignedIn, this);
        btActivity?.GameObject.SetActive(false);
        HttpGetActivityRecord(Rope.Fid);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Bind(false);
        EventManager.Of(World).UnRegist(EventID.Login, OnSignedIn);
        markSlide?.Kill();
    }

    protected override Text? TotalText => txttotalScore;

    protected override void OnEnable() => Init();

    private void Bind(bool on)
    {
        if (bound == on) return;
        bound = on;
        Listen(bt_AddTarget, AddTarget, on);
        Listen(bt_SubTarget, SubTarget, on);
        Listen(bt_Back, Back, on);
        Listen(bt_OpenClock, GuideBaseOpenClock, on);
        Listen(bt_StartGame, StartGame, on);
        Listen(btModel1, BtModel1OnClick, on);
        Listen(btModel2, BtModel2OnClick, on);
        Listen(btRank, OpenRank, on);
    }

    /// <summary>Each showing: re-reads the current mode's target and asks for today's record.</summary>
    public void Init()
    {
        var mode = Mode;
        Clicklock1 = mode != GameModel.Timing;
        Clicklock2 = mode != GameModel.Free;
        if (mode == GameModel.Free)
        {
            targetValue = targetTemp = StoredFreeTarget();
        }
        else
        {
            targetValue = targetTempTiming = StoredTimingTarget(targetTempTiming);
        }
        ShowTarget();
        PlaceMark(mode, animate: false);
        HttpGetDayRecord(Rope.Fid);
    }

    /// <summary>The stored Timing target; <paramref name="whenMissing"/> when nothing is stored, 5 when the stored
    /// value is out of range. The stored value itself is left as it is.</summary>
    public int StoredTimingTarget(int whenMissing)
    {
        var prefs = Preferences;
        if (!prefs.HasKey(TimingTargetKey)) return whenMissing;
        var stored = prefs.GetInt(TimingTargetKey, whenMissing);
        if (stored is >= RopeTargets.MinMinutes and <= RopeTargets.MaxMinutes) return stored;
        Log.Info($"rope guide: stored time target {stored} is out of range; using {FallbackTimingTarget}");
        return FallbackTimingTarget;
    }

    /// <summary>The stored Free target (default <see cref="targetTemp"/>); 500 when out of range.</summary>
    public int StoredFreeTarget()
    {
        var stored = Preferences.GetInt(FreeTargetKey, targetTemp);
        if (stored is >= RopeTargets.MinJumps and <= RopeTargets.MaxJumps) return stored;
        Log.Info($"rope guide: stored jump target {stored} is out of range; using {FallbackFreeTarget}");
        return FallbackFreeTarget;
    }

    // A sign-in that lands while the guide is up (the start's token check) brings today's record.
    private void OnSignedIn() => HttpGetDayRecord(Rope.Fid);

    /// <summary>The Timing mode button.</summary>
    public void BtModel1OnClick()
    {
        // The stored value is outside input: range-checked like on every showing, never finishing a round at once.
        targetValue = StoredTimingTarget(targetTempTiming);
        if (!Clicklock1) return;
        Clicklock1 = false;
        Clicklock2 = true;
        if (targetValue >= targetTempTiming) targetValue = targetTempTiming;
        SwitchOffModeImages();
        Mode = GameModel.Timing;
        ShowTarget();
        uICatTip?.TimeTargetTip();
        PlaceMark(GameModel.Timing, animate: true);
    }

    /// <summary>The Free mode button.</summary>
    public void BtModel2OnClick()
    {
        targetValue = targetTemp = StoredFreeTarget();
        if (!Clicklock2) return;
        Clicklock1 = true;
        Clicklock2 = false;
        SwitchOffModeImages();
        Mode = GameModel.Free;
        ShowTarget();
        uICatTip?.NumberTargetTip();
        PlaceMark(GameModel.Free, animate: true);
    }

    /// <summary>The Free step at <paramref name="target"/>: 100 up to 1000, 200 above.</summary>
    public static int ReturnOffsetValue(int target) => target <= 1000 ? 100 : 200;

    /// <summary>Minus.</summary>
    public override void SubTarget()
    {
        if (Mode == GameModel.Free)
        {
            var next = targetValue - ReturnOffsetValue(targetValue);
            if (next <= 0) uICatTip?.MinValueTip();
            StoreFree(Math.Clamp(next, RopeTargets.MinJumps, RopeTargets.MaxJumps));
            return;
        }
        if (targetValue < 2)
        {
            uICatTip?.MinValueTip();
            return;
        }
        StoreTiming(targetValue - 1);
    }

    /// <summary>Plus.</summary>
    public override void AddTarget()
    {
        if (Mode == GameModel.Free)
        {
            if (targetValue > RopeTargets.MaxJumps - 1) uICatTip?.MaxValueTip();
            var next = targetValue == 1000 ? 1200 : targetValue + ReturnOffsetValue(targetValue);
            StoreFree(Math.Clamp(next, RopeTargets.MinJumps, RopeTargets.MaxJumps));
            return;
        }
        if (targetValue >= RopeTargets.MaxMinutes)
        {
            uICatTip?.MaxValueTip();
            return;
        }
        StoreTiming(targetValue + 1);
    }

    /// <summary>Start: the round begins and the guide hides.</summary>
    public override void StartGame()
    {
        if (Round is { } rope) rope.StartGame();
        else Log.Warning("rope guide: no round controller to start");
        Hide();
        SDKManager.Of(World)?.PageBegin("Game_Rope");
        SDKManager.Of(World)?.OnEvent("Start_Game", new Dictionary<string, string> { ["Game"] = "Rope", ["Mode"] = "Rope-" + (Round?.GameModelType ?? GameModel.Timing) });
    }

    /// <summary>The jumper goes with the guide back to the lobby.</summary>
    protected override void OnLeave() => Round?.RemovePlayer();

    private void OpenRank() => UIWebForm.OpenPage<UIWebForm>(World, UIWebForm.TemplateKey, gameType, this, "");

    public void Show() => Open();

    private void StoreFree(int value)
    {
        targetValue = targetTemp = value;
        Preferences.SetInt(FreeTargetKey, value);
        Preferences.Save();
        ShowTarget();
    }

    private void StoreTiming(int value)
    {
        targetValue = targetTempTiming = value;
        Preferences.SetInt(TimingTargetKey, value);
        Preferences.Save();
        ShowTarget();
    }

    /// <summary>Shows the current mode's target text and hides the other.</summary>
    private void ShowTarget()
    {
        var free = Mode == GameModel.Free;
        var text = targetValue.ToString(CultureInfo.InvariantCulture);
        if (txt_Target is not null)
        {
            txt_Target.GameObject.SetActive(free);
            if (free) txt_Target.Content = text;
        }
        if (txt_TimingTarget is not null)
        {
            txt_TimingTarget.GameObject.SetActive(!free);
            if (!free) txt_TimingTarget.Content = text;
        }
    }

    private void SwitchOffModeImages()
    {
        if (btModel1?.GetComponent<Image>() is { } i1) i1.Enabled = false;
        if (btModel2?.GetComponent<Image>() is { } i2) i2.Enabled = false;
    }

    private void PlaceMark(GameModel mode, bool animate)
    {
        if (ModelChoose is null) return;
        var x = mode == GameModel.Timing ? markTimingX : markTimingX - modeldistance;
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
