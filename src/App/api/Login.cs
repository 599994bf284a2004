using System.Globalization;
using Zumvo.Engine;

/// <summary>
/// Process-wide sign-in state and the workout reports the games send. Reports are fire-and-forget:
/// nothing waits for them and no server error reaches a game.
/// </summary>
public static class Login
{
    public const string TokenKey = "Token";

    /// <summary>Answer of the last successful start report; forgotten when a new start is sent.</summary>
    public static StartGameData? startGameData;

    public static bool isLogin;

    /// <summary>Where signed requests go; set by the composition root. Without one, reports are dropped with a log line.</summary>
    public static IApiPoster? Poster { get; set; }

    /// <summary>Reports the start of a workout: fields fid and style ("model,v1,v2…").</summary>
    public static void HttpStartGame(int fid, int model, int[] values)
    {
        var style = string.Join(",", new[] { model }.Concat(values ?? []).Select(v => v.ToString(CultureInfo.InvariantCulture)));
        var fields = new List<KeyValuePair<string, string>>
        {
            new("fid", fid.ToString(CultureInfo.InvariantCulture)),
            new("style", style),
        };
        // A start record from an earlier run must never carry this run's pause and stop reports.
        startGameData = null;
        Send("/api/fit/start", fields, body =>
        {
            var answer = ApiJson.Read<StartGameData>(body, "开始游戏");
            if (answer is null) return;
            if (answer.code == 0)
            {
                startGameData = answer;
                Log.Info("开始游戏获取数据成功：" + body);
            }
            else
            {
                Log.Info("开始游戏错误：" + answer.message);
                startGameData = null;
            }
        });
    }

    /// <summary>Reports a pause with the figures so far; nothing is sent when <paramref name="value"/> is 0 or less.</summary>
    public static void HttpStopGame(string id, int fid, int calories, int duration, int value, int score) =>
        SendFigures("/api/fit/pause", "暂停游戏：", id, fid, calories, duration, value, score);

    /// <summary>Reports the end of a workout; nothing is sent when <paramref name="value"/> is 0 or less.</summary>
    public static void HttpExitGame(string id, int fid, int calories, int duration, int value, int score) =>
        SendFigures("/api/fit/stop", "结束游戏：", id, fid, calories, duration, value, score);

    /// <summary>The workout id of the held start record, or none.</summary>
    public static string? StartId => startGameData?.data?.id;

    private static void SendFigures(string path, string logPrefix, string id, int fid, int calories, int duration, int value, int score)
    {
        if (value <= 0) return;
        var fields = new List<KeyValuePair<string, string>>
        {
            new("id", id),
            new("fid", fid.ToString(CultureInfo.InvariantCulture)),
            new("calories", (calories * 1000L).ToString(CultureInfo.InvariantCulture)),
            new("duration", duration.ToString(CultureInfo.InvariantCulture)),
            new("value", value.ToString(CultureInfo.InvariantCulture)),
        };
        if (fid == 1002) fields.Add(new("score", score.ToString(CultureInfo.InvariantCulture)));
        Send(path, fields, body => Log.Info(logPrefix + body));
    }

    private static void Send(string path, List<KeyValuePair<string, string>> fields, Action<string> onAnswer)
    {
        if (Poster is not { } poster)
        {
            Log.Warning($"no API client: {path} not sent");
            return;
        }
        poster.Post(path, fields, true, onAnswer);
    }
}
