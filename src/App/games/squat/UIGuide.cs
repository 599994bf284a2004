using System.Globalization;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

namespace Game.Squat;

/// <summary>
/// The squat game's start page: squats per group and groups with minus and plus (stored at once), today's total
/// from the server, the activity buttons, the cat's tips and the start button; the sliding, the back key and the
/// instruction animation come from <see cref="GuideBase"/>.
/// </summary>
public sealed class UIGuide : GuideBase, ISquatGuide
{
    /// <summary>The panel's template.</summary>
    public const string Key = "Assets/Games/Squat/Prefabs/UI/UIGuide.prefab";

    public Button? btBack;
    public Button? btClock;
    public Button? btRank;

    public Button? btSubNumber;
    public Button? btAddNumber;
    public Button? btSubGroup;
    public Button? btAddGroup;
    public Button? btStartGame;

    /// <summary>Today's total squats from the server.</summary>
    public Text? txtTotalScore;

    public Text? txtTargetNumber;
    public Text? txtTargetGroup;

    /// <summary>The picture behind the instruction animation.</summary>
    public Image? img_Guide;

    private bool bound;

    public UIGuide() => gameType = GameType.Squat;

    /// <summary>Squats per group, 6..40 in steps of 2.</summary>
    public int targetNumber { get; set; } = SquatTargets.DefaultNumber;

    /// <summary>Groups, 3..6.</summary>
    public int targetGroup { get; set; } = SquatTargets.DefaultGroup;

    private IPreferences Preferences => World.GetService<IPreferences>() ?? GameConfig.Of(World).Preferences;

    /// <summary>First activation: finds the cat, binds the buttons and asks for the activities.</summary>
    protected override void Awake()
    {
        uICatTip ??= GameObject.GetComponentInChildren<UICatTip>(includeInactive: true);
        Bind(true);
        EventManager.Of(World).Regist(EventID.Login, OnSignedIn, this);
        btActivity?.GameObject.SetActive(false);
        HttpGetActivityRecord(Squat.Fid);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Bind(false);
        EventManager.Of(World).UnRegist(EventID.Login, OnSignedIn);
    }

    protected override Text? TotalText => txtTotalScore;

    protected override void OnEnable() => Init();

    private void Bind(bool on)
    {
        if (bound == on) return;
        bound = on;
        Listen(btBack, Back, on);
        Listen(btClock, GuideBaseOpenClock, on);
        Listen(btRank, OpenRank, on);
        Listen(btSubNumber, SubTargetNumber, on);
        Listen(btAddNumber, AddTargetNumber, on);
        Listen(btSubGroup, SubTargetGroup, on);
        Listen(btAddGroup, AddTargetGroup, on);
        Listen(btStartGame, StartGame, on);
    }

    /// <summary>Each showing: reads the stored targets, shows them and asks for today's record.</summary>
    public void Init()
    {
        targetNumber = ReadStored(SquatTargets.NumberKey, targetNumber, SquatTargets.Number, "squats per group");
        targetGroup = ReadStored(SquatTargets.GroupKey, targetGroup, SquatTargets.Group, "groups");
        ShowTargets();
        HttpGetDayRecord(Squat.Fid);
    }

    /// <summary>The stored value under <paramref name="key"/> made valid by <paramref name="valid"/>;
    /// <paramref name="current"/> when nothing is stored. The stored value itself is left as it is.</summary>
    private int ReadStored(string key, int current, Func<int, int> valid, string what)
    {
        var prefs = Preferences;
        if (!prefs.HasKey(key)) return current;
        var stored = prefs.GetInt(key, int.MinValue);
        if (stored == int.MinValue && prefs.GetInt(key, int.MaxValue) == int.MaxValue)
        {
            Log.Info($"squat guide: stored {what} is not a number; using {valid(0)}");
            return valid(0);
        }
        var value = valid(stored);
        if (value != stored && stored != 0) Log.Info($"squat guide: stored {what} {stored} is out of range; using {value}");
        return value;
    }

    /// <summary>Minus on squats per group: 2 fewer, never below 6 (the cat says so).</summary>
    public void SubTargetNumber()
    {
        var next = targetNumber - SquatTargets.NumberStep;
        if (next < SquatTargets.MinNumber)
        {
            next = SquatTargets.MinNumber;
            uICatTip?.MinValueTip();
        }
        StoreNumber(next);
    }

    /// <summary>Plus on squats per group: 2 more, never above 40 (the cat says so).</summary>
    public void AddTargetNumber()
    {
        var next = targetNumber + SquatTargets.NumberStep;
        if (next > SquatTargets.MaxNumber)
        {
            next = SquatTargets.MaxNumber;
            uICatTip?.MaxValueTip();
        }
        StoreNumber(next);
    }

    /// <summary>Minus on groups: one fewer, never below 3 (the cat says so).</summary>
    public void SubTargetGroup()
    {
        var next = targetGroup - 1;
        if (next < SquatTargets.MinGroup)
        {
            next = SquatTargets.MinGroup;
            uICatTip?.MinValueTip();
        }
        StoreGroup(next);
    }

    /// <summary>Plus on groups: one more, never above 6 (the cat says so).</summary>
    public void AddTargetGroup()
    {
        var next = targetGroup + 1;
        if (next > SquatTargets.MaxGroup)
        {
            next = SquatTargets.MaxGroup;
            uICatTip?.MaxValueTip();
        }
        StoreGroup(next);
    }

    public override void SubTarget() => SubTargetNumber();

    public override void AddTarget() => AddTargetNumber();

    /// <summary>Start: the round begins and the guide hides.</summary>
    public override void StartGame()
    {
        if (Squat.Of(World) is { } round) round.StartGame();
        else Log.Warning("squat guide: no round controller to start");
        Hide();
        SDKManager.Of(World)?.PageBegin("Game_Squat");
        SDKManager.Of(World)?.OnEvent("Start_Game", new Dictionary<string, string> { ["Game"] = "Squat" });
    }

    /// <summary>The journal button of the squat game.</summary>
    public void OpenClockGuideSquat() => GuideBaseOpenClock();


    // A sign-in that lands while the guide is up brings today's record.
    private void OnSignedIn() => HttpGetDayRecord(Squat.Fid);


    private void OpenRank() => UIWebForm.OpenPage<UIWebForm>(World, UIWebForm.TemplateKey, gameType, this, "");

    public void Show() => Open();

    private void StoreNumber(int value)
    {
        targetNumber = value;
        Preferences.SetInt(SquatTargets.NumberKey, value);
        Preferences.Save();
        ShowTargets();
    }

    private void StoreGroup(int value)
    {
        targetGroup = value;
        Preferences.SetInt(SquatTargets.GroupKey, value);
        Preferences.Save();
        ShowTargets();
    }

    private void ShowTargets()
    {
        if (txtTargetNumber is not null) txtTargetNumber.Content = targetNumber.ToString(CultureInfo.InvariantCulture);
        if (txtTargetGroup is not null) txtTargetGroup.Content = targetGroup.ToString(CultureInfo.InvariantCulture);
    }
}
