using System.Globalization;
using System.Numerics;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

/// <summary>
/// The training journal of one game: a chart and a calendar of the month shown, the selected day's totals and
/// single workouts (each can be shared, or deleted after a long press), and the month's totals. Each month or day
/// request is numbered and only the answer of the latest one is taken, so quick taps cannot leave an older day on
/// screen. A workout row goes only when the server accepted its deletion.
/// </summary>
public sealed class UIClock : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UIClock2.prefab";
    public const string MonthPath = "/api/fit/monthly/record";
    public const string DayPath = "/api/fit/times/record";
    public const string DeletePath = "/api/fit/times/record/delete";
    public const string NoMoreTip = "没有更多了";
    public const string DeleteFailedTip = "删除失败，请稍后再试";
    public const float SlideSeconds = 0.3f;

    public GameType gameType;
    public Template? dayTemplate;

    /// <summary>The calendar rows, top to bottom; each receives 7 cells.</summary>
    public List<RectTransform> DateList = [];

    /// <summary>All cells, row by row; built at the first calendar draw.</summary>
    public readonly List<UIDateItem> dayList = [];

    /// <summary>The part of the page that slides in and out.</summary>
    public RectTransform? content;

    public Text? txtTitleMonth;
    public Button? btBack, subMonthBtn, addMonthBtn, btShare, btDelete, btConfirmDelete;
    public Text? txtSelectYearMonth, txtSelectWeak, txtSelectDay;
    public Text? TextSelectNumbers, TextSelectScore, TextSelectCalories, TextSelectTrainTimes;
    public Text? TextMonth, TextMonthNumbers, TextMonthScore, TextMonthCalories, TextMonthTimes;

    /// <summary>Shown when the selected day has no workout.</summary>
    public GameObject? emptyHint;

    /// <summary>Shown when the selected day has workouts (how to delete one).</summary>
    public GameObject? rowsHint;

    public UIMonthChart? monthChart;
    public UIClockInit? uIClockInit;

    public DateTime selectDate;
    public DateTime curDate;
    public bool isClosing;
    public bool isFromGuide;
    public Record? selectRecord;
    public Record[] monthRecord = [];
    public TimesRecord record = new();
    public TimesRecord.timesRecord[] timerecord = [];
    public AnimaButtom? UIDelete;
    public AnimaButtom? UIConfirmDelete;
    public Template? recordRowTemplate;
    public RectTransform? MonthRecored;
    public RectTransform? tranContent;
    public long DeleteRecordID;
    public UIRecord[] uIRecords = [];
    public UIDateItem? lastItem;

    /// <summary>What the page hides once it has slid in, and shows again when it starts to close.</summary>
    public readonly List<GameObject> underneath = [];

    private Tween? slide;
    private bool bound;
    private int monthAsked;
    private int dayAsked;
    private bool deleting;

    private WallClock Clock => WallClock.Of(World);

    /// <summary>The colour of the game shown.</summary>
    public Color MainColor => UIClockInit.MainColor(gameType);

    protected override void Awake() => Bind(true);

    protected override void OnDestroy()
    {
        Bind(false);
        slide?.Kill();
    }

    private void Bind(bool on)
    {
        if (bound == on) return;
        bound = on;
        Listen(btBack, Close, on);
        Listen(subMonthBtn, SubMonth, on);
        Listen(addMonthBtn, AddMonth, on);
        Listen(btShare, ShareSelectedDay, on);
        Listen(btDelete, OpenUIConfirmDelete, on);
        Listen(btConfirmDelete, ConfirmDelete, on);
    }

    /// <summary>Slides the page in for <see cref="gameType"/>, reset to today, and asks for the month and the day.</summary>
    public override void Open()
    {
        if (OpenClock.Of(World) is { } opener) gameType = opener.gameType;
        uIClockInit?.GameUIInit(gameType);
        isClosing = false;
        SetShown(true);
        slide?.Kill();
        if (content is not null)
        {
            content.AnchoredPosition = content.AnchoredPosition with { X = GetCanvasWidth() };
            slide = content.AnchorPosX(0, SlideSeconds).SetUpdate(true).SetLink(GameObject).OnComplete(() =>
            {
                slide = null;
                if (!isClosing) SetUnderneath(false);
            });
        }
        else
        {
            SetUnderneath(false);
        }
        Init();
    }

    /// <summary>Shows again what the page hid and slides it out.</summary>
    public override void Close()
    {
        if (isClosing || !GameObject.ActiveSelf) return;
        isClosing = true;
        slide?.Kill();
        SetUnderneath(true);
        UIDelete?.Close();
        UIConfirmDelete?.Close();
        if (content is null)
        {
            SetShown(false);
            return;
        }
        slide = content.AnchorPosX(GetCanvasWidth(), SlideSeconds).SetUpdate(true).SetLink(GameObject).OnComplete(() =>
        {
            slide = null;
            if (!Destroyed && isClosing) SetShown(false);
        });
    }

    public override void Refresh() { }

    protected override void Update()
    {
        if (isClosing) return;
        OnDemondRenderingUtils.Of(World)?.HoldFullRate();
        if (!World.Input.GetKeyUp(Key.Escape)) return;
        if (UIManager.Of(World)?.Get<UIShare2>() is { GameObject.ActiveSelf: true }) return;
        if (UIConfirmDelete is { GameObject.ActiveSelf: true } confirm) confirm.Close();
        else if (UIDelete is { GameObject.ActiveSelf: true } offer) offer.Close();
        else Close();
    }

    private void Init()
    {
        deleting = false; // a delete left unanswered (transport failure) does not block this opening
        var today = Clock.Today;
        selectDate = curDate = today;
        selectRecord = new Record { date = JournalCalendar.ShortDate(today) };
        monthRecord = [];
        SetTitle();
        UpdateDailyView();
        UpdateMonthView();
        RefreshRecord(new TimesRecord.Data());
        var fid = JournalCalendar.Fid(gameType);
        HttpGetMonthRecord(fid);
        HttpGetDailyRecord(fid);
    }

    /// <summary>Asks for the days of <see cref="curDate"/>'s month; only the latest month asked is taken.</summary>
    public void HttpGetMonthRecord(int fid)
    {
        var ticket = ++monthAsked;
        var month = curDate;
        Post(MonthPath, [new("fid", Num(fid)), new("month", JournalCalendar.MonthField(month))], body =>
        {
            if (ticket != monthAsked) return; // a later month was asked for meanwhile
            if (ApiJson.Read<MonthRecord>(body, "月数据") is not { data: { } data } answer) return;
            if (answer.code != 0)
            {
                Log.Info("获取月数据失败" + answer.message);
                return;
            }
            Log.Info("获取月数据成功：" + ApiJson.Loggable(body));
            monthRecord = data.recordList;
            if (selectRecord is not null && ApiJson.TryReadDate(selectRecord.date, out var selected)
                && monthRecord.FirstOrDefault(r => ApiJson.TryReadDate(r.date, out var d) && d.Date == selected.Date) is { } found)
            {
                selectRecord = found;
                Log.Info("更新选择日期数据");
                UpdateDailyView();
            }
            UpdateMonthView();
            if (monthChart is not null) Log.Info($"journal chart {JournalCalendar.MonthField(month)}: {monthChart.Summary}");
        });
    }

    /// <summary>Asks for the workouts of <see cref="curDate"/>; only the latest day asked is taken.</summary>
    public void HttpGetDailyRecord(int fid)
    {
        var ticket = ++dayAsked;
        Post(DayPath, [new("fid", Num(fid)), new("date", JournalCalendar.DayField(curDate))], body =>
        {
            if (ticket != dayAsked) return; // a later day was asked for meanwhile
            if (ApiJson.Read<TimesRecord>(body, "当天数据") is not { data: { } data } answer) return;
            record = answer;
            timerecord = data.timesRecordList;
            if (answer.code != 0)
            {
                Log.Info("获取当天数据失败" + answer.message);
                return;
            }
            Log.Info("获取当天数据成功：" + ApiJson.Loggable(body));
            RefreshRecord(data);
        });
    }

    /// <summary>Asks the server to delete workout <paramref name="id"/>; its row goes only when the server accepted.</summary>
    public void HttpDeleteDailyRecord(long id)
    {
        if (deleting) return;
        deleting = true;
        Post(DeletePath, [new("id", id.ToString(CultureInfo.InvariantCulture))], body =>
        {
            deleting = false;
            var answer = ApiJson.Read<DeleteAnswer>(body, "删除记录");
            UIConfirmDelete?.Close();
            UIDelete?.Close();
            Log.Info("删除记录：" + ApiJson.Loggable(body));
            if (answer is not { code: 0 })
            {
                Tip(answer?.message is { Length: > 0 } m ? m : DeleteFailedTip);
                return;
            }
            RemoveRows(id);
        }, () => deleting = false);
    }

    /// <summary>Selects a day: its totals from the month's records and a request for its workouts.</summary>
    public void SelectDay(UIDateItem item)
    {
        lastItem?.NoSelect();
        lastItem = item;
        selectRecord = null;
        item.SelectedState();
        selectDate = item.date;
        foreach (var r in monthRecord)
        {
            if (!ApiJson.TryReadDate(r.date, out var d) || d.Date != item.date) continue;
            selectRecord = r;
            break;
        }
        selectRecord ??= new Record { date = JournalCalendar.ShortDate(item.date) };
        UpdateDailyView();
        curDate = selectDate;
        HttpGetDailyRecord(JournalCalendar.Fid(gameType));
    }

    /// <summary>Shows the selected day's totals.</summary>
    public void UpdateDailyView()
    {
        var r = selectRecord ?? new Record();
        Set(TextSelectNumbers, Num(r.value));
        Set(TextSelectScore, Num(r.extra.score));
        Set(TextSelectCalories, Num(r.calories / 1000));
        Set(TextSelectTrainTimes, JournalCalendar.getTime(r.duration));
        var date = ApiJson.TryReadDate(r.date, out var d) ? d.Date : selectDate;
        Set(txtSelectYearMonth, string.Create(CultureInfo.InvariantCulture, $"{date.Year}-{date.Month:00}"));
        Set(txtSelectWeak, JournalCalendar.GetWeek(date.DayOfWeek));
        Set(txtSelectDay, date == Clock.Today ? "今" : date.Day.ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>Draws the calendar, the chart and the month totals of <see cref="curDate"/>'s month.</summary>
    public void UpdateMonthView()
    {
        BuildDayList();
        var today = Clock.Today;
        lastItem = null;
        for (var c = 0; c < dayList.Count; c++)
        {
            var item = dayList[c];
            var (date, kind) = JournalCalendar.Cell(curDate, c, today);
            item.SetDate(date, today);
            switch (kind)
            {
                case CalendarCellKind.NotInMonth:
                    item.LastDateState();
                    break;
                case CalendarCellKind.Future:
                    item.OtherDateState();
                    break;
                default:
                    item.DefaultState();
                    if (date == selectDate.Date)
                    {
                        lastItem = item;
                        item.SelectedState();
                    }
                    break;
            }
        }
        int value = 0, score = 0, duration = 0, calories = 0;
        foreach (var r in monthRecord)
        {
            if (!ApiJson.TryReadDate(r.date, out var d) || d.Year != curDate.Year || d.Month != curDate.Month) continue;
            value += r.value;
            score += r.extra.score;
            duration += r.duration;
            calories += r.calories;
            if (r.value <= 0) continue;
            foreach (var item in dayList)
            {
                if (item.date == d.Date && item.stateID > 0) item.SignSate();
            }
        }
        Set(TextMonthNumbers, Num(value));
        Set(TextMonthScore, Num(score));
        Set(TextMonthCalories, Num(calories / 1000));
        Set(TextMonthTimes, JournalCalendar.getTime(duration));
        Set(TextMonth, curDate.Month.ToString("00", CultureInfo.InvariantCulture) + "月累计");
        monthChart?.Show(curDate, monthRecord, gameType);
    }

    /// <summary>Shows one row per workout of the answer: as many rows as the list holds, whatever its count says.</summary>
    public void RefreshRecord(TimesRecord.Data data)
    {
        var list = data.timesRecordList;
        if (data.count != list.Length) Log.Info($"journal: the day's answer counts {data.count} workouts and lists {list.Length}; showing the list");
        var rows = Rows();
        for (var i = rows.Count; i < list.Length; i++)
        {
            if (recordRowTemplate?.Instantiate(World, tranContent?.GameObject)?.GetComponent<UIRecord>() is not { } row) break;
            row.uIClock = this;
            rows.Add(row);
        }
        for (var i = rows.Count - 1; i >= list.Length; i--)
        {
            rows[i].GameObject.SetParent(null);
            World.Destroy(rows[i].GameObject);
            rows.RemoveAt(i);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var w = list[i];
            rows[i].gameType = gameType;
            rows[i].uIClock = this;
            rows[i].ShowRecord(w.id, w.style, w.calories, w.duration, w.value, w.createdTime, w.extra.score);
        }
        uIRecords = [.. rows];
        Order();
    }

    /// <summary>Opens the delete offer for workout <paramref name="id"/>.</summary>
    public void OfferDelete(long id)
    {
        DeleteRecordID = id;
        OpenUIDelete();
    }

    public void OpenUIDelete() => UIDelete?.Open();

    public void OpenUIConfirmDelete()
    {
        UIDelete?.Close();
        UIConfirmDelete?.Open();
    }

    /// <summary>Deletes the workout offered.</summary>
    public void ConfirmDelete() => HttpDeleteDailyRecord(DeleteRecordID);

    /// <summary>The month before: no lower limit.</summary>
    public void SubMonth()
    {
        curDate = curDate.AddMonths(-1);
        SetTitle();
        HttpGetMonthRecord(JournalCalendar.Fid(gameType));
    }

    /// <summary>The month after, up to the current month ("没有更多了" there).</summary>
    public void AddMonth()
    {
        if (!JournalCalendar.HasNextMonth(curDate, Clock.Today))
        {
            Tip(NoMoreTip);
            return;
        }
        curDate = curDate.AddMonths(1);
        SetTitle();
        HttpGetMonthRecord(JournalCalendar.Fid(gameType));
    }

    /// <summary>Shares the selected day's totals.</summary>
    public void ShareSelectedDay()
    {
        var r = selectRecord ?? new Record();
        var date = ApiJson.TryReadDate(r.date, out var d) ? d.Date : selectDate.Date;
        OpenShare(gameType, r.calories / 1000, r.duration, r.extra.score, r.value, Clock.Milliseconds(date), analytics: true);
    }

    /// <summary>Opens the share page for these figures from the journal.</summary>
    public void OpenShare(GameType game, int kcal, int duration, int score, int value, long timeStamp, bool analytics)
    {
        Log.Info($"journal share: game {game}, {kcal} kcal, {duration} s, score {score}, value {value}, time {timeStamp}");
        if (analytics)
        {
            SDKManager.Of(World)?.OnEvent("Share_Button_Main", new Dictionary<string, string>
            {
                ["Game"] = UIShare2.GameName(game),
                ["From"] = "Journal_View",
            });
        }
        UIManager.Of(World)?.Open<UIShare2>(UIShare2.TemplateKey, true)?.Init(game, kcal, duration, score, value, UIShare2.ShareFrom.JournalView, timeStamp);
    }

    private void RemoveRows(long id)
    {
        var rows = Rows();
        foreach (var row in rows.Where(r => r.id == id).ToArray())
        {
            rows.Remove(row);
            row.GameObject.SetParent(null);
            World.Destroy(row.GameObject);
        }
        uIRecords = [.. rows];
        Order();
    }

    private List<UIRecord> Rows()
    {
        var rows = new List<UIRecord>();
        if (tranContent is null) return rows;
        foreach (var child in tranContent.GameObject.Children)
        {
            if (!child.Destroyed && child.GetComponent<UIRecord>() is { } r) rows.Add(r);
        }
        return rows;
    }

    // The two leading entries first, the rows in order, the month totals last.
    private void Order()
    {
        foreach (var row in uIRecords) row.GameObject.SetAsLastSibling();
        MonthRecored?.GameObject.SetAsLastSibling();
        emptyHint?.SetActive(uIRecords.Length == 0);
        rowsHint?.SetActive(uIRecords.Length > 0);
    }

    private void BuildDayList()
    {
        if (dayList.Count > 0 || dayTemplate is null) return;
        foreach (var row in DateList)
        {
            for (var i = 0; i < 7; i++)
            {
                if (dayTemplate.Instantiate(World, row.GameObject) is not { } cell) continue;
                cell.Name = "day";
                if (cell.GetComponent<UIDateItem>() is not { } item) continue;
                item.uIClock = this;
                dayList.Add(item);
            }
        }
    }

    private void SetTitle() => Set(txtTitleMonth, curDate.Month.ToString(CultureInfo.InvariantCulture) + "月");

    private void SetUnderneath(bool shown)
    {
        foreach (var go in underneath)
        {
            if (!go.Destroyed) go.SetActive(shown);
        }
    }

    private void Post(string path, KeyValuePair<string, string>[] fields, Action<string> onAnswer, Action? unsent = null)
    {
        if (Login.Of(World).Poster is not { } poster)
        {
            Log.Info($"journal: no API client; {path} not asked");
            unsent?.Invoke();
            return;
        }
        poster.Post(path, fields, true, body =>
        {
            if (!Destroyed) onAnswer(body);
        });
    }

    private void Tip(string message) => AccountTip.Show(World, message);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private sealed class DeleteAnswer : ApiEnvelope;
}
