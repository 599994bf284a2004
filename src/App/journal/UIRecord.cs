using System.Globalization;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

/// <summary>
/// One workout row of the journal: time of day, mode, count, kilocalories, duration and (fruit slice) score,
/// with a share button. Held for 0.6 s in all (the pressed time of a row adds up over shorter presses) it offers
/// the workout for deletion, once per press.
/// </summary>
public sealed class UIRecord : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Pressed seconds after which the delete sheet opens.</summary>
    public const float HoldSeconds = 0.6f;

    public GameType gameType;
    public GameObject? transScore;
    public Button? btRecordShare;
    public DateTime dateTime;
    public long id;
    public string style = "";

    /// <summary>Whole kilocalories.</summary>
    public int calories;

    /// <summary>Seconds.</summary>
    public int duration;

    public int value;

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public long createTime;

    public int score;
    public Text? txtTimeStep, txtValue, txtCalories, txtScore, txtDuration, txtstyle;
    public UIClock? uIClock;

    /// <summary>Graphics that take the game's colour.</summary>
    public Graphic[] tinted = [];

    public float touchTime;
    public bool openDeleteButtom;
    public bool clickDown;

    protected override void Awake() => btRecordShare?.OnClick.AddListener(ShareRecord);

    protected override void OnDestroy() => btRecordShare?.OnClick.RemoveListener(ShareRecord);

    /// <summary>Fills the row; <paramref name="calories"/> in thousandths of a kilocalorie.</summary>
    public void ShowRecord(long id, string? style, int calories, int duration, int value, long createTime, int score)
    {
        this.id = id;
        this.style = style ?? "";
        this.calories = calories / 1000;
        this.duration = duration;
        this.value = value;
        this.createTime = createTime;
        this.score = score;
        dateTime = WallClock.Of(World).Local(createTime);
        Set(txtstyle, ModeText(gameType, this.style));
        Set(txtTimeStep, dateTime.ToString("HH:mm", CultureInfo.InvariantCulture));
        Set(txtValue, value.ToString(CultureInfo.InvariantCulture));
        Set(txtCalories, this.calories.ToString(CultureInfo.InvariantCulture));
        Set(txtDuration, JournalCalendar.getTime(duration));
        Set(txtScore, score.ToString(CultureInfo.InvariantCulture));
        transScore?.SetActive(gameType == GameType.FruitSlice);
        var main = UIClockInit.MainColor(gameType);
        foreach (var g in tinted)
        {
            if (g is { Destroyed: false }) g.Color = main with { A = g.Color.A };
        }
    }

    /// <summary>The mode name from the first comma-separated element of the style.</summary>
    public static string ModeText(GameType game, string? style)
    {
        var mode = (style ?? "").Split(',')[0].Trim();
        return (game, mode) switch
        {
            (GameType.Rope, "1") => "定时模式",
            (GameType.Rope, "2") => "目标模式",
            (GameType.FruitSlice, "1") => "街机模式",
            (GameType.FruitSlice, "2") => "目标模式",
            (GameType.Squat, "1") => "目标模式",
            _ => "",
        };
    }

    /// <summary>Opens the share page for this workout.</summary>
    public void ShareRecord() =>
        uIClock?.OpenShare(gameType, calories, duration, score, value, createTime, analytics: false);

    public void OnPointerDown(PointerEventData eventData) => clickDown = true;

    public void OnPointerUp(PointerEventData eventData)
    {
        clickDown = false;
        openDeleteButtom = false;
    }

    protected override void Update()
    {
        if (!clickDown || openDeleteButtom) return;
        touchTime += Time.UnscaledDeltaTime;
        if (touchTime < HoldSeconds) return;
        touchTime = 0;
        openDeleteButtom = true;
        uIClock?.OfferDelete(id);
    }
}
