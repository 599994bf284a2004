using Microsoft.AspNetCore.Routing;
using Zumvo.Server.Hosting;

namespace Zumvo.Server.Api;

/// <summary>
/// The training journal: a game's day, month and single workouts of the caller, counted in calendar days of the
/// server's zone, and deleting one of the caller's own workouts.
/// </summary>
internal static class JournalEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapSigned(server, "/api/fit/daily/record", needsToken: true, r => DailyAsync(server, r));
        app.MapSigned(server, "/api/fit/monthly/record", needsToken: true, r => MonthlyAsync(server, r));
        app.MapSigned(server, "/api/fit/times/record", needsToken: true, r => TimesAsync(server, r));
        app.MapSigned(server, "/api/fit/times/record/delete", needsToken: true, r => DeleteAsync(server, r));
    }

    /// <summary><c>DayRecord</c>: the game's overall total and today's totals (none without a workout today).</summary>
    private static async Task<ApiAnswer> DailyAsync(ServerContext server, ApiRequest request)
    {
        var read = new FieldReader(request.Form);
        var fid = read.Game();
        if (read.Refusal is { } refusal) return refusal;
        var totals = await server.Store.TotalsAsync(request.Uid, fid, request.Aborted);
        var today = server.Calendar.DayOf(request.NowMs);
        var workouts = await server.Calendar.WorkoutsAsync(server.Store, request.Uid, fid, today, today, request.Aborted);
        return ApiAnswer.Ok(new
        {
            totalValue = ApiViews.Clamp(totals.Value),
            record = workouts.Count == 0 ? null : ApiViews.Totals(today, workouts),
        });
    }

    /// <summary><c>MonthRecord</c>: one record per day of the month with a workout, in date order.</summary>
    private static async Task<ApiAnswer> MonthlyAsync(ServerContext server, ApiRequest request)
    {
        var read = new FieldReader(request.Form);
        var fid = read.Game();
        var first = read.Month("month");
        if (read.Refusal is { } refusal) return refusal;
        var last = first.AddMonths(1).AddDays(-1);
        var workouts = await server.Calendar.WorkoutsAsync(server.Store, request.Uid, fid, first, last, request.Aborted);
        var days = workouts.GroupBy(w => server.Calendar.DayOf(w.CreatedMs)).OrderBy(g => g.Key).Select(g => ApiViews.Totals(g.Key, g));
        return ApiAnswer.Ok(new { recordList = days.ToArray() });
    }

    /// <summary><c>TimesRecord</c>: the workouts of one day, oldest first, their number and the day's totals.</summary>
    private static async Task<ApiAnswer> TimesAsync(ServerContext server, ApiRequest request)
    {
        var read = new FieldReader(request.Form);
        var fid = read.Game();
        var day = read.Day("date");
        if (read.Refusal is { } refusal) return refusal;
        var workouts = await server.Calendar.WorkoutsAsync(server.Store, request.Uid, fid, day, day, request.Aborted);
        return ApiAnswer.Ok(new
        {
            count = workouts.Count,
            timesRecordList = workouts.Select(ApiViews.WorkoutOf).ToArray(),
            dailyRecord = ApiViews.Totals(day, workouts),
        });
    }

    private static async Task<ApiAnswer> DeleteAsync(ServerContext server, ApiRequest request)
    {
        var read = new FieldReader(request.Form);
        var id = read.Id("id");
        if (read.Refusal is { } refusal) return refusal;
        return await server.Store.DeleteWorkoutAsync(id, request.Uid, request.Aborted)
            ? ApiAnswer.Ok(null)
            : ApiAnswer.Refuse(ApiCode.WorkoutNotFound, "没有这条运动记录");
    }
}
