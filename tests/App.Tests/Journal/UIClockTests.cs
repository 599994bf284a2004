/*
 * Drives the journal page from opening to closing, with server answers handed over by the tests.
 * Opening the page sends one month and one day request; a test picks a request from f.Api, calls
 * its Answer with a built JSON text, and reads the calendar cells, totals, chart and workout rows
 * that result. Because answers wait for the test, late, reordered, failed and malformed replies
 * can be staged exactly. Slides, holds and scrolling instead advance through f.W.Run or f.W.Step.
 */
using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Journal;

public sealed class UIClockTests : IDisposable
{
    private const long March5At9 = 1614934800000; // 2021-03-05 09:00 UTC
    private readonly JournalFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// First throws when the date is not in the grid, so the page must be showing a month whose six
    /// weeks include it.
    /// </summary>
    private static UIDateItem CellOf(UIClock page, int day, int month = 3) =>
        page.dayList.First(c => c.date == new DateTime(2021, month, day));

    /// <summary>
    /// Reads the rows in child order, which is their order on screen, and skips the day and month
    /// entries that share the container.
    /// </summary>
    private static string[] RowTimes(UIClock page) =>
        page.tranContent!.GameObject.Children.Select(c => c.GetComponent<UIRecord>()).OfType<UIRecord>().Select(r => r.txtValue!.Content).ToArray();

    [Fact]
    public void OpeningAsksForTheMonthAndTodayOfTheGame()
    {
        var page = f.Open(GameType.FruitSlice);
        var month = f.Api.Last(UIClock.MonthPath);
        var day = f.Api.Last(UIClock.DayPath);
        // The two requests format the same date differently: the month is padded in the first and
        // unpadded in the second.
        Assert.Equal(("1002", "2021-03"), (month["fid"], month["month"]));
        Assert.Equal(("1002", "2021-3-05"), (day["fid"], day["date"]));
        Assert.Equal("3月", page.txtTitleMonth!.Content);
        Assert.Equal("今", page.txtSelectDay!.Content);
        Assert.Equal("周五", page.txtSelectWeak!.Content);
        Assert.Equal(UIClockInit.MainColor(GameType.FruitSlice), page.uIClockInit!.uIMainColor);
        Assert.True(page.uIClockInit.imgRecordScore!.ActiveSelf);
    }

    [Fact]
    public void TheCalendarOfMarch2021StartsWithTheLastSundayOfFebruaryAndMarksDaysWithExercise()
    {
        var page = f.Open();
        Assert.Equal(42, page.dayList.Count);
        Assert.Equal(new DateTime(2021, 2, 28), page.dayList[0].date);
        // In these cells stateID 0 is a day outside the month or after today, 1 a day without a
        // mark, 2 a marked day and 3 today when marked.
        Assert.Equal((0, "28"), (page.dayList[0].stateID, page.dayList[0].txtDay!.Content));
        Assert.Equal((new DateTime(2021, 3, 1), 1), (page.dayList[1].date, page.dayList[1].stateID));

        f.Api.Last(UIClock.MonthPath).Answer!(HeldApi.Month(("2021-03-01", 120, 15000, 300, 0), ("2021-03-03", 0, 2000, 60, 0), ("2021-03-05", 30, 4999, 65, 0)));

        Assert.Equal(2, CellOf(page, 1).stateID);
        Assert.True(CellOf(page, 1).signImg!.GameObject.ActiveSelf);
        Assert.Equal(1, CellOf(page, 3).stateID); // value 0: counted, not marked
        Assert.Equal(3, CellOf(page, 5).stateID);
        Assert.Equal(0, CellOf(page, 6).stateID); // after today
        // Totals include the unmarked day: 120 + 0 + 30 = 150. Calories sum to 21999 and show as
        // 21, cut to whole thousands, and 300 + 60 + 65 = 425 s is 07:05.
        Assert.Equal("150", page.TextMonthNumbers!.Content);
        Assert.Equal("21", page.TextMonthCalories!.Content);
        Assert.Equal("07:05", page.TextMonthTimes!.Content);
        Assert.Equal("03月累计", page.TextMonth!.Content);
        // Today's record becomes the selected day's figures.
        Assert.Equal("30", page.TextSelectNumbers!.Content);
        Assert.Equal("4", page.TextSelectCalories!.Content);
        // The chart: one column per day of the month, bars only where there is something to show.
        var columns = page.monthChart!.Columns;
        // Column index is the day minus one. Index 2 is 3 March, with calories but no value, so
        // just its calorie bar shows; index 1 is 2 March, which has no record.
        Assert.Equal(31, columns.Count(c => c.Column.ActiveSelf));
        Assert.True(columns[0].Value.GameObject.ActiveSelf);
        Assert.True(columns[0].Value.RectTransform.SizeDelta.Y > columns[4].Value.RectTransform.SizeDelta.Y);
        Assert.False(columns[2].Value.GameObject.ActiveSelf);
        Assert.True(columns[2].Calories.GameObject.ActiveSelf);
        Assert.False(columns[1].Calories.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Being today is not enough for state 3; without a record the cell stays at 1 like other past
    /// days.
    /// </summary>
    [Fact]
    public void AnEmptyMonthMarksNoDayNotEvenToday()
    {
        var page = f.Open();
        f.Api.Last(UIClock.MonthPath).Answer!(HeldApi.Month());
        Assert.DoesNotContain(page.dayList, c => c.stateID >= 2);
        Assert.Equal(1, CellOf(page, 5).stateID);
        Assert.DoesNotContain(page.monthChart!.Columns, c => c.Value.GameObject.ActiveSelf || c.Calories.GameObject.ActiveSelf);
    }

    [Fact]
    public void MonthsGoBackWithoutLimitAndForwardOnlyUpToTheCurrentMonth()
    {
        var page = f.Open();
        var asked = f.Api.To(UIClock.MonthPath).Count();
        // At the current month a step forward must show the tip and leave the request count
        // unchanged.
        page.AddMonth();
        Assert.Equal(UIClock.NoMoreTip, f.Tip);
        Assert.Equal(asked, f.Api.To(UIClock.MonthPath).Count());

        for (var i = 0; i < 3; i++) page.SubMonth();
        Assert.Equal("2020-12", f.Api.Last(UIClock.MonthPath)["month"]);
        Assert.Equal("12月", page.txtTitleMonth!.Content);
        page.AddMonth();
        Assert.Equal("2021-01", f.Api.Last(UIClock.MonthPath)["month"]);
        // Paging through months leaves the selected day alone.
        Assert.Equal(new DateTime(2021, 3, 5), page.selectDate);
        // Thirty months back from January 2021 is July 2018.
        for (var i = 0; i < 30; i++) page.SubMonth();
        Assert.Equal("2018-07", f.Api.Last(UIClock.MonthPath)["month"]);
    }

    /// <summary>
    /// Rows are built from the list alone. Trusting the count would read past a short list (5
    /// against 2) or drop workouts (0 against 3).
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2)]
    [InlineData(5, 2, 2)] // the count promises more than the list holds
    [InlineData(0, 3, 3)] // the count says nothing, the list has three
    [InlineData(3, 0, 0)]
    public void TheRowsFollowTheListWhateverTheCountSays(int count, int listed, int rows)
    {
        var page = f.Open();
        var list = Enumerable.Range(1, listed).Select(i => ((long)i, 10 * i, March5At9 + i * 60_000L)).ToArray();
        f.Api.Last(UIClock.DayPath).Answer!(HeldApi.Day(count, list));
        Assert.Equal(rows, RowTimes(page).Length);
        Assert.Equal(Enumerable.Range(1, rows).Select(i => (10 * i).ToString(System.Globalization.CultureInfo.InvariantCulture)), RowTimes(page));
        // The day and month entries keep their places around the rows.
        var children = page.tranContent!.GameObject.Children;
        Assert.Equal(page.MonthRecored!.GameObject, children[^1]);
        // Two fixed children come before the rows and the month entry comes last, so new rows must
        // be inserted before it rather than appended.
        Assert.Equal(2 + rows + 1, children.Count);
    }

    /// <summary>
    /// The fixture's zone is UTC, so the shown hour equals the UTC one. The canned answer supplies
    /// style 1,3, 12000 calories and 125 s, hence the timed mode, 12 and 02:05; Rope hides the
    /// score.
    /// </summary>
    [Fact]
    public void ARowShowsItsWorkoutInLocalTime()
    {
        var page = f.Open();
        f.Api.Last(UIClock.DayPath).Answer!(HeldApi.Day(1, (7, 321, March5At9)));
        var row = page.uIRecords.Single();
        Assert.Equal(("09:00", "321", "12", "02:05", "定时模式"), (row.txtTimeStep!.Content, row.txtValue!.Content, row.txtCalories!.Content, row.txtDuration!.Content, row.txtstyle!.Content));
        Assert.False(row.transScore!.ActiveSelf);
    }

    [Fact]
    public void OnlyTheLatestDayAndMonthAskedForAreShown()
    {
        var page = f.Open();
        page.SelectDay(CellOf(page, 1));
        page.SelectDay(CellOf(page, 2));
        // Three day requests are pending: the opening one, 1 March and 2 March. The newest is
        // answered first, so the two older answers arrive late and must not replace or clear its
        // row.
        var days = f.Api.To(UIClock.DayPath).ToArray();
        Assert.Equal("2021-3-02", days[^1]["date"]);
        days[^1].Answer!(HeldApi.Day(1, (2, 222, March5At9)));
        days[^2].Answer!(HeldApi.Day(1, (1, 111, March5At9)));
        days[0].Answer!(HeldApi.Day(0));
        Assert.Equal(["222"], RowTimes(page));

        page.SubMonth();
        page.SubMonth();
        var months = f.Api.To(UIClock.MonthPath).ToArray();
        // The same holds for months: January is answered before February, and February's 9 must
        // not overwrite January's 5.
        months[^1].Answer!(HeldApi.Month(("2021-01-10", 5, 0, 0, 0)));
        months[^2].Answer!(HeldApi.Month(("2021-02-10", 9, 0, 0, 0)));
        Assert.Equal("5", page.TextMonthNumbers!.Content);
        Assert.Equal(new DateTime(2021, 1, 10), page.dayList.Single(c => c.stateID == 2).date);
    }

    /// <summary>
    /// Code 0 alone removes the row. A refusal shows the server's message if it has one, otherwise
    /// the default tip, which also covers a reply that is not JSON. The confirmation closes in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"message\":\"\",\"data\":null}", false, null)]
    [InlineData("{\"code\":40400,\"message\":\"没有这条运动记录\",\"data\":null}", true, "没有这条运动记录")]
    [InlineData("{\"code\":1,\"data\":null}", true, UIClock.DeleteFailedTip)]
    [InlineData("<html>bad gateway</html>", true, UIClock.DeleteFailedTip)]
    public void ARowGoesOnlyWhenTheServerAcceptedItsDeletion(string answer, bool stays, string? tip)
    {
        var page = f.Open();
        f.Api.Last(UIClock.DayPath).Answer!(HeldApi.Day(2, (41, 10, March5At9), (42, 20, March5At9 + 1)));
        // The id must be offered before the confirmation opens, since ConfirmDelete takes no
        // argument and relies on what the page remembers.
        page.OfferDelete(42);
        page.OpenUIConfirmDelete();
        f.W.Run(0.5);
        page.ConfirmDelete();
        page.ConfirmDelete(); // a second tap while the first is under way sends nothing more
        var delete = f.Api.To(UIClock.DeletePath).Single();
        Assert.Equal("42", delete["id"]);
        delete.Answer!(answer);
        f.W.Run(0.5);
        Assert.Equal(stays ? ["10", "20"] : ["10"], RowTimes(page));
        Assert.Equal(tip, f.Tip);
        Assert.False(page.UIConfirmDelete!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Hold time adds up across presses: 0.4 s is short of the limit, and a further 0.25 s brings
    /// it to 0.65 s. Neither press would be long enough alone, so releasing must not reset the sum.
    /// </summary>
    [Fact]
    public void AHoldOfSixTenthsOfASecondInAllOffersTheRowForDeletion()
    {
        var page = f.Open();
        f.Api.Last(UIClock.DayPath).Answer!(HeldApi.Day(1, (9, 10, March5At9)));
        var row = page.uIRecords.Single();
        row.OnPointerDown(new PointerEventData());
        f.W.Run(0.4);
        row.OnPointerUp(new PointerEventData());
        Assert.False(page.UIDelete!.GameObject.ActiveSelf);
        row.OnPointerDown(new PointerEventData());
        f.W.Run(0.25);
        Assert.True(page.UIDelete.GameObject.ActiveSelf);
        Assert.Equal(9, page.DeleteRecordID);
    }

    /// <summary>
    /// The caller is hidden once the slide has finished, so closing after 0.1 s must also cancel
    /// that pending hiding. After a full opening, closing has to show the caller again at once,
    /// without waiting for time to pass.
    /// </summary>
    [Fact]
    public void AClosingDuringTheOpeningSlideLeavesTheCallerShown()
    {
        var caller = f.W.Scene.CreateObject("Guide");
        OpenClock.Open(f.W.World, GameType.Rope, true, caller);
        var page = f.Ui.Get<UIClock>()!;
        f.W.Run(0.1);
        page.Close();
        f.W.Run(1);
        Assert.True(caller.ActiveSelf);
        Assert.False(page.GameObject.ActiveSelf);

        OpenClock.Open(f.W.World, GameType.Rope, true, caller);
        f.W.Run(1);
        Assert.False(caller.ActiveSelf);
        page.Close();
        Assert.True(caller.ActiveSelf);
    }

    [Fact]
    public void TheTitleBarTurnsWhiteInTheGamesColourAsTheListScrollsAndIsClearAgainAtTheNextOpening()
    {
        var page = f.Open(GameType.Squat);
        var bar = page.GameObject.GetComponentInChildren<UIRecordContentAnima>(includeInactive: true)!;
        // The resting colour is kept here because the page object is reused, and the second
        // opening must restore it.
        var glyph = bar.imgBack!.Color;
        // Scrolling by FullAt reaches the end of the fade; one step lets the bar react. The back
        // icon then has the game's colour at full opacity, and the title image is white.
        bar.Content!.AnchoredPosition += new Vector2(0, UIRecordContentAnima.FullAt);
        f.W.Step();
        Assert.Equal(UIClockInit.MainColor(GameType.Squat) with { A = 255 }, bar.imgBack.Color);
        Assert.Equal(Color.White, bar.imgTitle!.Color);

        page.Close();
        f.W.Run(1);
        f.Open(GameType.Squat);
        Assert.Equal(glyph, bar.imgBack.Color);
        Assert.Equal(glyph, page.txtTitleMonth!.Color);
        Assert.False(bar.imgTitle.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Besides showing no journal, the refused opening must send nothing at all, so the whole
    /// request list is checked.
    /// </summary>
    [Fact]
    public void WithoutASignedInUserTheSignInPageOpensInstead()
    {
        Login.Of(f.W.World).isLogin = false;
        var caller = f.W.Scene.CreateObject("Guide");
        OpenClock.Open(f.W.World, GameType.Rope, true, caller);
        Assert.Null(f.Ui.Get<UIClock>());
        Assert.Empty(f.Api.Requests);
    }
}
