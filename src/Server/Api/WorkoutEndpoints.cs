using System.Globalization;
using Microsoft.AspNetCore.Routing;
using Zumvo.Server.Hosting;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Api;

/// <summary>
/// The workout reports: start creates an open workout and answers its id as text; pause and stop overwrite its
/// running totals (only the owner's, only for its game, only while open); stop also closes it.
/// </summary>
internal static class WorkoutEndpoints
{
    // Generous bounds: a day of exercise stays far inside them, a garbled number does not.
    private const int MaxCalories = 100_000_000; // thousandths of a kilocalorie
    private const int MaxDuration = 7 * 24 * 60 * 60; // seconds
    private const int MaxValue = 10_000_000;
    private const int MaxScore = 1_000_000_000;

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapSigned(server, "/api/fit/start", needsToken: true, r => StartAsync(server, r));
        app.MapSigned(server, "/api/fit/pause", needsToken: true, r => ReportAsync(server, r, close: false));
        app.MapSigned(server, "/api/fit/stop", needsToken: true, r => ReportAsync(server, r, close: true));
    }

    private static async Task<ApiAnswer> StartAsync(ServerContext server, ApiRequest request)
    {
        var read = new FieldReader(request.Form);
        var fid = read.Game();
        var style = read.Style();
        if (read.Refusal is { } refusal) return refusal;
        var id = await server.Store.StartWorkoutAsync(request.Uid, fid, style, request.NowMs, request.Aborted);
        return ApiAnswer.Ok(new { id = id.ToString(CultureInfo.InvariantCulture) });
    }

    private static async Task<ApiAnswer> ReportAsync(ServerContext server, ApiRequest request, bool close)
    {
        var read = new FieldReader(request.Form);
        var id = read.Id("id");
        var fid = read.Game();
        var calories = read.Int("calories", 0, MaxCalories);
        var duration = read.Int("duration", 0, MaxDuration);
        var value = read.Int("value", 0, MaxValue);
        var score = read.OptionalInt("score", 0, MaxScore, absent: 0);
        if (read.Refusal is { } refusal) return refusal;

        // Only fruit slice keeps a score; the other games' records carry 0.
        var figures = new WorkoutFigures(calories, duration, value, fid == Games.FruitSlice ? score : 0);
        return await server.Store.UpdateWorkoutAsync(id, request.Uid, fid, figures, close, request.NowMs, request.Aborted) switch
        {
            WorkoutUpdate.Updated => ApiAnswer.Ok(null),
            WorkoutUpdate.WrongGame => ApiAnswer.Refuse(ApiCode.WorkoutWrongGame, "运动记录不属于这个游戏"),
            WorkoutUpdate.Stopped => ApiAnswer.Refuse(ApiCode.WorkoutStopped, "这次运动已经结束"),
            _ => ApiAnswer.Refuse(ApiCode.WorkoutNotFound, "没有这条运动记录"),
        };
    }
}
