/*
 * Pins down the pure date and text helpers of the journal with fixed inputs, needing no world or
 * page. Grid cells and month limits are measured against a fixed today of 5 March 2021, so results
 * do not depend on the machine's clock. The mode texts come from the record row class rather than
 * the calendar helper, but are equally free of state.
 */
namespace Zumvo.Tests.Journal;

public sealed class JournalCalendarTests
{
    private static readonly DateTime Today = new(2021, 3, 5);

    /// <summary>
    /// A cell's date is the first of the month, minus its weekday number (Sunday 0), plus the cell
    /// index. February 2020 starts on a Saturday, so cell 6 is the 1st and cell 34 the 29th. Today
    /// itself counts as Past. The day 17 passed in shows that just year and month matter.
    /// </summary>
    [Theory]
    // March 2021 starts on a Monday: the Sunday before leads the grid.
    [InlineData(2021, 3, 0, "2021-02-28", CalendarCellKind.NotInMonth)]
    [InlineData(2021, 3, 1, "2021-03-01", CalendarCellKind.Past)]
    [InlineData(2021, 3, 5, "2021-03-05", CalendarCellKind.Past)]
    [InlineData(2021, 3, 6, "2021-03-06", CalendarCellKind.Future)]
    [InlineData(2021, 3, 31, "2021-03-31", CalendarCellKind.Future)]
    [InlineData(2021, 3, 32, "2021-04-01", CalendarCellKind.NotInMonth)]
    // August 2021 starts on a Sunday and needs all six rows.
    [InlineData(2021, 8, 0, "2021-08-01", CalendarCellKind.Future)]
    [InlineData(2021, 8, 41, "2021-09-11", CalendarCellKind.NotInMonth)]
    [InlineData(2020, 2, 6, "2020-02-01", CalendarCellKind.Past)]
    [InlineData(2020, 2, 34, "2020-02-29", CalendarCellKind.Past)]
    public void CellsStartOnTheSundayBeforeTheFirst(int year, int month, int cell, string date, CalendarCellKind kind)
    {
        var (d, k) = JournalCalendar.Cell(new DateTime(year, month, 17), cell, Today);
        Assert.Equal(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture), d);
        Assert.Equal(kind, k);
    }

    /// <summary>
    /// The day is 31 where the month has one, otherwise 1, so 31 March, though later than today,
    /// must still compare as the current month.
    /// </summary>
    [Theory]
    [InlineData(2020, 12, true)]
    [InlineData(2021, 2, true)]
    [InlineData(2021, 3, false)]
    [InlineData(2021, 4, false)]
    [InlineData(2019, 3, true)]
    public void NoMonthAfterTheCurrentOne(int year, int month, bool hasNext) =>
        Assert.Equal(hasNext, JournalCalendar.HasNextMonth(new DateTime(year, month, 31 > DateTime.DaysInMonth(year, month) ? 1 : 31), Today));

    /// <summary>
    /// Hours appear only when above zero. Whole days drop out (86405 - 86400 = 5 s) and negatives
    /// read as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(125, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(86405, "00:05")]
    [InlineData(-3, "00:00")]
    public void TimeTexts(int seconds, string text) => Assert.Equal(text, JournalCalendar.getTime(seconds));

    [Fact]
    public void RequestFieldsAndWeekdays()
    {
        var d = new DateTime(2021, 3, 5);
        Assert.Equal("2021-03", JournalCalendar.MonthField(d));
        // Unlike the month field, the day field leaves the month unpadded while padding the day.
        Assert.Equal("2021-3-05", JournalCalendar.DayField(d));
        Assert.Equal("2021-12-25", JournalCalendar.DayField(new DateTime(2021, 12, 25)));
        Assert.Equal("周五", JournalCalendar.GetWeek(d.DayOfWeek));
        Assert.Equal("周日", JournalCalendar.GetWeek(DayOfWeek.Sunday));
    }

    /// <summary>
    /// The number before the first comma picks the mode, and its meaning depends on the game: 1 is
    /// timed for Rope but a target for Squat. Unknown, empty or null styles give an empty text.
    /// </summary>
    [Theory]
    [InlineData(GameType.Rope, "1,3", "定时模式")]
    [InlineData(GameType.Rope, "2,500", "目标模式")]
    [InlineData(GameType.FruitSlice, "1", "街机模式")]
    [InlineData(GameType.FruitSlice, "2,30", "目标模式")]
    [InlineData(GameType.Squat, "1,10,3", "目标模式")]
    [InlineData(GameType.Squat, "2", "")]
    [InlineData(GameType.Rope, "", "")]
    [InlineData(GameType.Rope, null, "")]
    public void ModeTexts(GameType game, string? style, string text) => Assert.Equal(text, UIRecord.ModeText(game, style));
}
