using System.Globalization;

/// <summary>Where a calendar cell's date lies relative to the month shown and today.</summary>
public enum CalendarCellKind
{
    /// <summary>Before the 1st or after the last day of the month shown.</summary>
    NotInMonth,

    /// <summary>In the month, after today.</summary>
    Future,

    /// <summary>In the month, today or earlier.</summary>
    Past,
}

/// <summary>The journal's date arithmetic: the month grid, the month limits and the request texts.</summary>
public static class JournalCalendar
{
    /// <summary>Cells in a calendar of six weeks: enough for every month.</summary>
    public const int Cells = 42;

    /// <summary>The Sunday on or before the 1st of <paramref name="month"/>'s month: the date of cell 0.</summary>
    public static DateTime FirstCell(DateTime month)
    {
        var first = new DateTime(month.Year, month.Month, 1);
        return first.AddDays(-(int)first.DayOfWeek);
    }

    /// <summary>The date of cell <paramref name="cell"/> and where it lies for the month of <paramref name="month"/>.</summary>
    public static (DateTime Date, CalendarCellKind Kind) Cell(DateTime month, int cell, DateTime today)
    {
        var first = new DateTime(month.Year, month.Month, 1);
        var date = FirstCell(month).AddDays(cell);
        if (date.Year != first.Year || date.Month != first.Month) return (date, CalendarCellKind.NotInMonth);
        return (date, date.Date <= today.Date ? CalendarCellKind.Past : CalendarCellKind.Future);
    }

    /// <summary>True when the month after <paramref name="shown"/> is not later than today's month.</summary>
    public static bool HasNextMonth(DateTime shown, DateTime today) =>
        shown.Year * 12 + shown.Month < today.Year * 12 + today.Month;

    /// <summary>The "month" field of the month request: "2021-03".</summary>
    public static string MonthField(DateTime d) => string.Create(CultureInfo.InvariantCulture, $"{d.Year}-{d.Month:00}");

    /// <summary>The "date" field of the day request: "2021-3-05".</summary>
    public static string DayField(DateTime d) => string.Create(CultureInfo.InvariantCulture, $"{d.Year}-{d.Month}-{d.Day:00}");

    /// <summary>The date text of a day's record made here: "2021-03-05".</summary>
    public static string ShortDate(DateTime d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The weekday name: "周日" … "周六".</summary>
    public static string GetWeek(DayOfWeek day) => day switch
    {
        DayOfWeek.Sunday => "周日",
        DayOfWeek.Monday => "周一",
        DayOfWeek.Tuesday => "周二",
        DayOfWeek.Wednesday => "周三",
        DayOfWeek.Thursday => "周四",
        DayOfWeek.Friday => "周五",
        _ => "周六",
    };

    /// <summary>Whole seconds as "mm:ss", or "hh:mm:ss" when the hour part is not 0 (whole days are not shown).</summary>
    public static string getTime(int seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return span.Hours == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{span.Minutes:00}:{span.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{span.Hours:00}:{span.Minutes:00}:{span.Seconds:00}");
    }

    /// <summary>The fid of a game's requests: Rope 1001, FruitSlice 1002, Squat 1003.</summary>
    public static int Fid(GameType game) => game switch
    {
        GameType.FruitSlice => 1002,
        GameType.Squat => 1003,
        _ => 1001,
    };
}
