/*
 * Plays workouts through the HTTP interface of a test server and checks what the times, daily and
 * monthly journals then report. A typical test signs in, starts a workout to get its id, reports
 * figures under that id, and reads the journals back. The server's clock is set by the tests, and
 * the expected dates rely on it starting on 5 March 2021 in the server's zone. AssertTotals
 * compares a day's sums, and the nested classes choose the store that StartServerAsync hands to
 * the server.
 */
using System.Text.Json;
using Zumvo.Server.Api;

using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>Workout reports and the journals built from them, in calendar days of the server's zone (UTC+8 here).</summary>
public abstract class WorkoutJournalTests
{
    /// <summary>
    /// Follows one workout through the start, an interim report and a final one, then expects the
    /// same figures in the three journals and the profile. The reports carry running totals: the
    /// second replaces the first, so the day shows 25,000 calories and not 37,000, and a value of
    /// 120 and not 170.
    /// </summary>
    [StoreFact]
    public async Task A_rope_workout_from_start_to_stop_fills_the_journals()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        var before = await server.PostAsync("/api/fit/daily/record", token, ("fid", "1001"));
        Assert.Equal(0, before.Data().GetProperty("totalValue").GetInt32());
        // With nothing recorded the daily answer has a null record beside a total of 0. The times
        // journal behaves differently and gives a record of zeros for an empty day.
        Assert.Equal(JsonValueKind.Null, before.Data().GetProperty("record").ValueKind);

        var start = await server.PostAsync("/api/fit/start", token, ("fid", "1001"), ("style", "1,60"));
        Assert.Equal(ApiCode.Ok, start.Code());
        // The id travels as a JSON string in this answer but as a number in the journal, hence the
        // conversion before the two are compared further down.
        var idElement = start.Data().GetProperty("id");
        Assert.Equal(JsonValueKind.String, idElement.ValueKind);
        var id = idElement.GetString()!;
        // Taken before the clock moves, because the journal's createdTime must be the moment of
        // the start and not that of a report 45 or 85 seconds later.
        var startedMs = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        server.Clock.Advance(TimeSpan.FromSeconds(45));
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, id, 1001, calories: 12_000, duration: 30, value: 50)).Code());
        server.Clock.Advance(TimeSpan.FromSeconds(40));
        // Sends a score of 77 for game 1001, which the journals must show as 0.
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, id, 1001, calories: 25_000, duration: 60, value: 120, score: 77, stop: true)).Code());

        // The date goes in without a leading zero in the month, yet the answer must write it as
        // 2021-03-05.
        var times = (await server.PostAsync("/api/fit/times/record", token, ("fid", "1001"), ("date", "2021-3-05"))).Data();
        var list = times.GetProperty("timesRecordList").EnumerateArray().ToArray();
        Assert.Equal(list.Length, times.GetProperty("count").GetInt32());
        var workout = Assert.Single(list);
        Assert.Equal(id, workout.GetProperty("id").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("1,60", workout.GetProperty("style").GetString());
        Assert.Equal(25_000, workout.GetProperty("calories").GetInt32());
        Assert.Equal(60, workout.GetProperty("duration").GetInt32());
        Assert.Equal(120, workout.GetProperty("value").GetInt32());
        Assert.Equal(startedMs, workout.GetProperty("createdTime").GetInt64());
        Assert.Equal(0, workout.GetProperty("extra").GetProperty("score").GetInt32());
        AssertTotals(times.GetProperty("dailyRecord"), "2021-03-05", calories: 25_000, duration: 60, value: 120, score: 0);

        var daily = (await server.PostAsync("/api/fit/daily/record", token, ("fid", "1001"))).Data();
        Assert.Equal(120, daily.GetProperty("totalValue").GetInt32());
        AssertTotals(daily.GetProperty("record"), "2021-03-05", 25_000, 60, 120, 0);

        var month = (await server.PostAsync("/api/fit/monthly/record", token, ("fid", "1001"), ("month", "2021-03"))).Data();
        AssertTotals(Assert.Single(month.GetProperty("recordList").EnumerateArray()), "2021-03-05", 25_000, 60, 120, 0);

        // The profile sums are read from a different endpoint, so this catches a report that
        // reaches the journals but not the user's totals.
        var profile = (await server.PostAsync("/api/profile/get", token)).Data();
        Assert.Equal(60, profile.GetProperty("totalDuration").GetInt32());
        Assert.Equal(25_000, profile.GetProperty("totalCalories").GetInt32());
    }

    /// <summary>
    /// The two workouts lie five minutes apart and share a UTC day, so grouping by UTC date would
    /// put both on the 5th and fail the single-entry checks.
    /// </summary>
    [StoreFact]
    public async Task Workouts_each_side_of_midnight_in_the_zone_fall_on_their_own_days()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        // 23:58 and 00:03 in UTC+8: both on 5 March in UTC, on the 5th and the 6th in the zone.
        server.Clock.Set(new DateTimeOffset(2021, 3, 5, 23, 58, 0, TimeSpan.FromHours(8)));
        // The workout is started and stopped at the same clock reading, so its day is beyond
        // doubt.
        var late = await server.StartWorkoutAsync(token);
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, late, 1001, 3_000, 100, 30, stop: true)).Code());
        server.Clock.Set(new DateTimeOffset(2021, 3, 6, 0, 3, 0, TimeSpan.FromHours(8)));
        var early = await server.StartWorkoutAsync(token);
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, early, 1001, 4_000, 200, 40, stop: true)).Code());

        var fifth = (await server.PostAsync("/api/fit/times/record", token, ("fid", "1001"), ("date", "2021-3-05"))).Data();
        Assert.Equal(late, Assert.Single(fifth.GetProperty("timesRecordList").EnumerateArray()).GetProperty("id").GetInt64().ToString());
        var sixth = (await server.PostAsync("/api/fit/times/record", token, ("fid", "1001"), ("date", "2021-3-06"))).Data();
        Assert.Equal(early, Assert.Single(sixth.GetProperty("timesRecordList").EnumerateArray()).GetProperty("id").GetInt64().ToString());

        var days = (await server.PostAsync("/api/fit/monthly/record", token, ("fid", "1001"), ("month", "2021-03"))).Data()
            .GetProperty("recordList").EnumerateArray().ToArray();
        // The month must list its days in ascending order, since they are checked by position.
        Assert.Equal(2, days.Length);
        AssertTotals(days[0], "2021-03-05", 3_000, 100, 30, 0);
        AssertTotals(days[1], "2021-03-06", 4_000, 200, 40, 0);

        var today = (await server.PostAsync("/api/fit/daily/record", token, ("fid", "1001"))).Data();
        // totalValue spans the days, 30 + 40 = 70, while the record beside it holds only the
        // current day's 40.
        Assert.Equal(70, today.GetProperty("totalValue").GetInt32());
        AssertTotals(today.GetProperty("record"), "2021-03-06", 4_000, 200, 40, 0);
    }

    /// <summary>
    /// Puts a workout one minute before the month, at its first minute, in its last minute and at
    /// the first minute of the next month. In UTC, 1 March 00:00 in the zone is still 28 February
    /// 16:00, and 1 April 00:00 is 31 March 16:00, so month bounds taken in UTC would drop the
    /// first and let in the last.
    /// </summary>
    [StoreFact]
    public async Task A_month_holds_the_workouts_of_its_first_and_last_local_day_only()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        foreach (var local in new[] { new DateTime(2021, 2, 28, 23, 59, 0), new DateTime(2021, 3, 1, 0, 0, 0), new DateTime(2021, 3, 31, 23, 59, 0), new DateTime(2021, 4, 1, 0, 0, 0) })
        {
            // The DateTime values have no kind, which lets DateTimeOffset attach the +8 offset
            // whatever the zone of the machine. The first value also moves the clock back from its
            // starting day, so the token has to work across the whole range.
            server.Clock.Set(new DateTimeOffset(local, TimeSpan.FromHours(8)));
            var id = await server.StartWorkoutAsync(token);
            Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, id, 1001, 1_000, 10, local.Day, stop: true)).Code());
        }
        var march = (await server.PostAsync("/api/fit/monthly/record", token, ("fid", "1001"), ("month", "2021-3"))).Data()
            .GetProperty("recordList").EnumerateArray().Select(r => r.GetProperty("date").GetString()!).ToArray();
        // Compares in order and in full, so a stray 28 February or 1 April fails as surely as a
        // missing day.
        Assert.Equal(new[] { "2021-03-01", "2021-03-31" }, march);
    }

    /// <summary>
    /// The three spellings must name the same day, and the answer must return it in the padded form
    /// whichever was sent.
    /// </summary>
    [StoreTheory]
    [InlineData("2021-3-05")]
    [InlineData("2021-03-05")]
    [InlineData("2021-3-5")]
    public async Task The_day_of_a_times_record_is_read_leniently(string date)
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        var id = await server.StartWorkoutAsync(token);
        // Reported without a stop, and still expected in the journal: a single report is enough
        // for a workout to count.
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, id, 1001, 1_000, 10, 10)).Code());
        var day = await server.PostAsync("/api/fit/times/record", token, ("fid", "1001"), ("date", date));
        Assert.Equal(1, day.Data().GetProperty("count").GetInt32());
        Assert.Equal("2021-03-05", day.Data().GetProperty("dailyRecord").GetProperty("date").GetString());
    }

    /// <summary>
    /// Covers values that look right but name no date, such as month 13, month 00 and 30 February,
    /// and values of the wrong shape: the day first, a time attached, a day given where a month is
    /// wanted, a word, or nothing.
    /// </summary>
    [StoreTheory]
    [InlineData("/api/fit/times/record", "date", "2021-13-05")]
    [InlineData("/api/fit/times/record", "date", "2021-2-30")]
    [InlineData("/api/fit/times/record", "date", "05-03-2021")]
    [InlineData("/api/fit/times/record", "date", "2021-03-05T00:00")]
    [InlineData("/api/fit/times/record", "date", "")]
    [InlineData("/api/fit/monthly/record", "month", "2021-00")]
    [InlineData("/api/fit/monthly/record", "month", "2021-3-05")]
    [InlineData("/api/fit/monthly/record", "month", "March")]
    public async Task An_impossible_day_or_month_is_refused(string path, string field, string value)
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        var answer = await server.PostAsync(path, token, ("fid", "1001"), (field, value));
        Assert.Equal(ApiCode.InvalidField, answer.Code());
    }

    /// <summary>
    /// Two runs of game 1002 must add up field by field: calories 2 × 2,000 = 4,000, duration 2 ×
    /// 60 = 120, value 2 × 20 = 40 and score 300 + 450 = 750.
    /// </summary>
    [StoreFact]
    public async Task Only_fruit_slice_keeps_a_score_and_days_add_it_up()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        foreach (var score in new[] { 300, 450 })
        {
            var id = await server.StartWorkoutAsync(token, 1002, "1");
            Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, id, 1002, 2_000, 60, 20, score, stop: true)).Code());
        }
        var rope = await server.StartWorkoutAsync(token, 1001);
        // The rope workout sends 999, so the 0 expected below proves that the score was dropped
        // and not merely absent.
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, rope, 1001, 2_000, 60, 20, 999, stop: true)).Code());

        var fruit = (await server.PostAsync("/api/fit/times/record", token, ("fid", "1002"), ("date", "2021-3-05"))).Data();
        // The comparison is by position, so the list must keep the order in which the workouts
        // were started, although the test does not move the clock between them.
        Assert.Equal([300, 450], fruit.GetProperty("timesRecordList").EnumerateArray().Select(w => w.GetProperty("extra").GetProperty("score").GetInt32()));
        AssertTotals(fruit.GetProperty("dailyRecord"), "2021-03-05", 4_000, 120, 40, 750);
        var ropeDay = (await server.PostAsync("/api/fit/daily/record", token, ("fid", "1001"))).Data();
        AssertTotals(ropeDay.GetProperty("record"), "2021-03-05", 2_000, 60, 20, 0);
    }

    /// <summary>
    /// Alice has a reported squat workout and a rope workout that was only started, and Bob has a
    /// reported rope workout. Her rope day must therefore be empty: a count of 1 would mean that
    /// either the unreported workout or Bob's had slipped in.
    /// </summary>
    [StoreFact]
    public async Task Journals_keep_games_and_users_apart_and_skip_workouts_never_reported()
    {
        await using var server = await StartServerAsync();
        var alice = await server.TokenAsync("alice");
        var bob = await server.TokenAsync("bob");
        var squat = await server.StartWorkoutAsync(alice, 1003, "1,12,3");
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(alice, squat, 1003, 9_000, 120, 36, stop: true)).Code());
        await server.StartWorkoutAsync(alice, 1001); // started, never paused nor stopped
        var bobs = await server.StartWorkoutAsync(bob, 1001);
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(bob, bobs, 1001, 1_000, 10, 10, stop: true)).Code());

        var aliceRope = (await server.PostAsync("/api/fit/times/record", alice, ("fid", "1001"), ("date", "2021-3-05"))).Data();
        Assert.Equal(0, aliceRope.GetProperty("count").GetInt32());
        Assert.Empty(aliceRope.GetProperty("timesRecordList").EnumerateArray());
        // An empty day still gets a record with its date and zeros.
        AssertTotals(aliceRope.GetProperty("dailyRecord"), "2021-03-05", 0, 0, 0, 0);
        var aliceSquat = (await server.PostAsync("/api/fit/daily/record", alice, ("fid", "1003"))).Data();
        Assert.Equal(36, aliceSquat.GetProperty("totalValue").GetInt32());
        Assert.Equal("1,12,3", Assert.Single((await server.PostAsync("/api/fit/times/record", alice, ("fid", "1003"), ("date", "2021-3-05")))
            .Data().GetProperty("timesRecordList").EnumerateArray()).GetProperty("style").GetString());
    }

    /// <summary>
    /// Alice makes two equal workouts so that one is left to show that the deletion took only the
    /// id it was given.
    /// </summary>
    [StoreFact]
    public async Task Delete_removes_only_the_callers_own_workout()
    {
        await using var server = await StartServerAsync();
        var alice = await server.TokenAsync("alice");
        var bob = await server.TokenAsync("bob");
        var ids = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            var id = await server.StartWorkoutAsync(alice);
            Assert.Equal(ApiCode.Ok, (await server.ReportAsync(alice, id, 1001, 1_000, 10, 10, stop: true)).Code());
            ids.Add(id);
        }
        // A foreign id gets the same answer as one already deleted, so the caller cannot tell that
        // the workout exists. This runs before Alice's own deletion, while the row is still there.
        Assert.Equal(ApiCode.WorkoutNotFound, (await server.PostAsync("/api/fit/times/record/delete", bob, ("id", ids[0]))).Code());
        Assert.Equal(ApiCode.Ok, (await server.PostAsync("/api/fit/times/record/delete", alice, ("id", ids[0]))).Code());
        Assert.Equal(ApiCode.WorkoutNotFound, (await server.PostAsync("/api/fit/times/record/delete", alice, ("id", ids[0]))).Code());

        var day = (await server.PostAsync("/api/fit/times/record", alice, ("fid", "1001"), ("date", "2021-3-05"))).Data();
        Assert.Equal(ids[1], Assert.Single(day.GetProperty("timesRecordList").EnumerateArray()).GetProperty("id").GetInt64().ToString());
        // The total falls from 20 to 10, so it must follow the deletion too.
        Assert.Equal(10, (await server.PostAsync("/api/fit/daily/record", alice, ("fid", "1001"))).Data().GetProperty("totalValue").GetInt32());
    }

    /// <summary>
    /// The score is nested under extra, unlike the other sums. The date must be in the padded form
    /// the server writes, not the lenient one it reads.
    /// </summary>
    private static void AssertTotals(JsonElement record, string date, int calories, int duration, int value, int score)
    {
        Assert.Equal(date, record.GetProperty("date").GetString());
        Assert.Equal(calories, record.GetProperty("calories").GetInt32());
        Assert.Equal(duration, record.GetProperty("duration").GetInt32());
        Assert.Equal(value, record.GetProperty("value").GetInt32());
        Assert.Equal(score, record.GetProperty("extra").GetProperty("score").GetInt32());
    }

    /// <summary>The store these tests run against.</summary>
    protected abstract StoreKind Store { get; }

    /// <summary>
    /// Reads the abstract Store property, so the concrete class that xUnit creates decides which
    /// database the server uses.
    /// </summary>
    private Task<RunningServer> StartServerAsync(Func<ServerOptions, ServerOptions>? configure = null) =>
        RunningServer.StartAsync(configure, store: Store);

    public sealed class OnSqlite : WorkoutJournalTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    /// <summary>
    /// Runs the inherited tests again on PostgreSQL; the marker interface lets them be skipped
    /// where no such server is configured.
    /// </summary>
    public sealed class OnPostgres : WorkoutJournalTests, IOnPostgres
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
