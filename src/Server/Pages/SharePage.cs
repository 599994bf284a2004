using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Zumvo.Server.Pages;

/// <summary>
/// The page a shared result links to: "/mshare?game=&amp;times=&amp;calories=&amp;duration=[&amp;score=]&amp;number=[&amp;date=]".
/// Every value is checked (a known game; whole numbers in range; calories with at most two decimals; the player's
/// number as digits; a date as yyyy-MM-dd); a link with a missing or bad value gets an error page.
/// </summary>
internal static class SharePage
{
    public const int MaxTimes = 1_000_000;
    public const int MaxDurationSeconds = 24 * 60 * 60;
    public const int MaxScore = 1_000_000_000;
    public const decimal MaxCalories = 100_000;

    /// <summary>The figures of a valid share link.</summary>
    public sealed record Shared(PageGames.PageGame Game, int Times, decimal Calories, int Duration, int? Score, string Number, DateOnly? Date);

    /// <summary>The link's figures, or none when a value is missing or bad.</summary>
    public static Shared? Read(IQueryCollection q)
    {
        if (PageGames.Find(One(q, "game")) is not { } game) return null;
        if (Whole(One(q, "times"), MaxTimes) is not { } times) return null;
        if (Whole(One(q, "duration"), MaxDurationSeconds) is not { } duration) return null;
        if (Calories(One(q, "calories")) is not { } calories) return null;
        int? score = null;
        if (q.ContainsKey("score"))
        {
            if (Whole(One(q, "score"), MaxScore) is not { } s) return null;
            score = s;
        }
        var number = One(q, "number");
        if (number is not { Length: > 0 and <= 12 } || !number.All(char.IsAsciiDigit)) return null;
        DateOnly? date = null;
        if (q.ContainsKey("date"))
        {
            if (!DateOnly.TryParseExact(One(q, "date"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return null;
            date = d;
        }
        return new Shared(game, times, calories, duration, score, number, date);
    }

    public static Task WriteAsync(HttpContext http, DateOnly today)
    {
        if (Read(http.Request.Query) is not { } s)
        {
            var bad = "<section class=\"hero\"><h1>分享链接无效</h1><p>这个链接不完整或已经损坏</p></section>"
                + "<section class=\"card\"><p>请让分享的人重新发送一次链接。</p></section>";
            return HtmlPage.WriteAsync(http, HtmlPage.Render("分享链接无效", bad), StatusCodes.Status400BadRequest);
        }
        return HtmlPage.WriteAsync(http, HtmlPage.Render($"我的{s.Game.Name}成绩", Body(s, s.Date ?? today)));
    }

    private static string Body(Shared s, DateOnly date)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("<section class=\"hero\"><p>").Append(date.ToString("yyyy年M月d日", c)).Append(" · 玩家 ").Append(HtmlPage.E(s.Number))
            .Append("</p><h1>").Append(HtmlPage.E(s.Game.Name)).Append("</h1><p>在 Zumvo 完成了一次体感运动</p></section><div class=\"figures\">");
        Figure(b, s.Times.ToString(c), s.Game.Counted + "（" + s.Game.Unit + "）");
        Figure(b, s.Calories.ToString("0.##", c), "消耗（千卡）");
        Figure(b, $"{s.Duration / 60}:{s.Duration % 60:00}", "时长（分:秒）");
        if (s.Score is { } score) Figure(b, score.ToString(c), "得分");
        b.Append("</div><p class=\"note\">用摄像头就能玩的健身游戏 · Zumvo</p>");
        return b.ToString();
    }

    private static void Figure(StringBuilder b, string value, string label) =>
        b.Append("<div class=\"figure\"><b>").Append(HtmlPage.E(value)).Append("</b><span>").Append(HtmlPage.E(label)).Append("</span></div>");

    private static string? One(IQueryCollection q, string name) => q.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;

    private static int? Whole(string? text, int max) =>
        text is { Length: > 0 and <= 10 } && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= max ? n : null;

    private static decimal? Calories(string? text)
    {
        if (text is not { Length: > 0 and <= 12 } || !decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n)) return null;
        if (n > MaxCalories || decimal.Round(n, 2) != n) return null;
        return n;
    }
}
