using System.Collections;
using System.Globalization;
using Zumvo.Engine;

/// <summary>
/// The guide's cat: after a moment it shows the game's default tips one by one, a tap shows the next tap tip
/// (today's figures when the server gave them), and the guide asks it for fixed tips about the target.
/// At most one bubble is on screen; a new one closes the old one.
/// </summary>
public sealed class UICatTip : Component
{
    /// <summary>Which game's texts to use.</summary>
    public GameType gameType;

    /// <summary>The cat itself; a tap shows the next tap tip.</summary>
    public Button? btCat;

    /// <summary>The speech-bubble template; each tip is a fresh copy beside the cat.</summary>
    public Template? tip;

    /// <summary>Next entry of the tap list.</summary>
    public int tipIndex;

    public readonly List<string> defaultInfo = [];
    public readonly List<string> clickInfo = [];

    /// <summary>The running default-tip step, or none.</summary>
    public Coroutine? defaultTipCor;

    /// <summary>Today's record handed over by the guide; none until the server answers.</summary>
    public DayRecord? dayRecord;

    /// <summary>The bubble on screen, or none.</summary>
    public UICatTipAnima? tempTip;

    protected override void Awake() => btCat?.OnClick.AddListener(clickTip);

    protected override void OnDestroy() => btCat?.OnClick.RemoveListener(clickTip);

    protected override void OnEnable()
    {
        InfoInit();
        if (defaultTipCor is not { IsDone: false }) defaultTipCor = StartCoroutine(DefaultTips());
    }

    protected override void OnDisable()
    {
        StopDefaultTips();
    }

    /// <summary>Takes today's record (from the guide) and rebuilds the texts; ignored once the cat is gone.</summary>
    public void SetDayRecord(DayRecord? record)
    {
        if (Destroyed) return;
        dayRecord = record;
        InfoInit();
    }

    /// <summary>Fills the default and tap lists for the game, with today's figures when a record is held.</summary>
    public void InfoInit()
    {
        defaultInfo.Clear();
        clickInfo.Clear();
        var record = dayRecord?.data?.record;
        switch (gameType)
        {
            case GameType.Rope:
                defaultInfo.Add("选择适合自己的运动量\n比如...先试试每天1000个如何？");
                defaultInfo.Add("点击开始，上半身完整处于镜头中\n像跳绳一样跳就可以啦");
                defaultInfo.Add("准备好了就开始运动吧");
                if (record is not null) AddFigures("今天已经跳了" + record.value.ToString(CultureInfo.InvariantCulture) + "个哦~", record);
                break;
            case GameType.FruitSlice:
                defaultInfo.Add("让上半身和双臂完整处于镜头中\n挥手捉住萌物");
                defaultInfo.Add("准备好了就开始运动吧");
                if (record is not null) AddFigures("今天已经捕捉了" + record.value.ToString(CultureInfo.InvariantCulture) + "个哦~", record);
                break;
            case GameType.Squat:
                defaultInfo.Add("深蹲是增强腿部和臀部力量的王牌动作\n更强壮或者......蜜桃臀？");
                defaultInfo.Add("要根据个人能力\n选择适当的训练量哦~");
                defaultInfo.Add("准备好了就开始运动吧");
                if (record is not null) clickInfo.Add("今天已经做了" + record.value.ToString(CultureInfo.InvariantCulture) + "个深蹲~");
                clickInfo.Add("每组之间适当休息\n喝口水放松放松~");
                clickInfo.Add("看天上，UFO诶！\n哈哈，我开玩笑的~");
                if (record is not null) AddFigures(null, record);
                break;
            default:
                defaultInfo.Add("准备好了就开始运动吧");
                if (record is not null) AddFigures(null, record);
                break;
        }
    }

    private void AddFigures(string? countLine, Record record)
    {
        if (countLine is not null) clickInfo.Add(countLine);
        clickInfo.Add("今日已消耗热量" + (record.calories / 1000).ToString(CultureInfo.InvariantCulture) + "kcal哦~\n继续加油吧！");
        clickInfo.Add("今天已经运动了" + getTime(record.duration));
    }

    /// <summary>A tap: stops the default tips and shows the next tap tip, wrapping after the last.</summary>
    public void clickTip()
    {
        if (tipIndex < 0 || tipIndex >= clickInfo.Count)
        {
            tipIndex = 0;
            return;
        }
        StopDefaultTips();
        Tip(clickInfo[tipIndex]);
        tipIndex = (tipIndex + 1) % clickInfo.Count;
    }

    /// <summary>Shows a bubble with <paramref name="content"/>, unless the bubble on screen already says it.</summary>
    public void Tip(string content)
    {
        // A bubble that closed itself (or is leaving) no longer counts as "on screen".
        if (tempTip is { Destroyed: false, isClose: false } shown && shown.Content == content) return;
        if (tempTip is { Destroyed: false }) tempTip.Close();
        tempTip = null;
        if (tip is null || GameObject.Parent is not { } parent)
        {
            Log.Warning("UICatTip: no bubble template");
            return;
        }
        var go = tip.Instantiate(World, parent);
        var bubble = go?.GetComponent<UICatTipAnima>();
        if (bubble is null)
        {
            if (go is not null) World.Destroy(go);
            Log.Warning("UICatTip: the bubble template has no UICatTipAnima");
            return;
        }
        go!.SetActive(true);
        bubble.Show(content);
        tempTip = bubble;
    }

    public void MinValueTip() => Tip("不能再少啦~\n加油你一定可以的，奥利给！");

    public void MaxValueTip() => Tip("不能再多啦~\n适量的运动更有益身体健康呢！");

    public void NumberTargetTip() => Tip("定量模式已装载！\n用最短的时间完成目标吧！");

    public void TimeTargetTip() => Tip("定时模式启动！\n尽可能完成更多吧，加油，奥利给！");

    public void FruitSliceArcadeTip() => Tip("捉住每个萌物，并躲开炸弹");

    public void FruitSliceTimeTargetTip() => Tip("完成目标前不要停下来~\n最后一只是boss, hit it!");

    /// <summary>Whole seconds as "M分S秒", or "H时M分S秒" from one hour on, without leading zeros.</summary>
    public static string getTime(int seconds)
    {
        var s = Math.Max(0, seconds);
        var h = s / 3600;
        var m = s / 60 % 60;
        var rest = s % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}时{m}分{rest}秒")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}分{rest}秒");
    }

    private void StopDefaultTips()
    {
        if (defaultTipCor is not null) StopCoroutine(defaultTipCor);
        defaultTipCor = null;
    }

    private IEnumerator DefaultTips()
    {
        yield return new WaitForSecondsRealtime(3f);
        for (var i = 0; i < defaultInfo.Count; i++)
        {
            Tip(defaultInfo[i]);
            yield return new WaitForSecondsRealtime(5f);
        }
        defaultTipCor = null;
    }
}
