/*
 * Renders the page of a built-in activity and supplies the same activities as entries for the
 * index answer. A request's id is looked up in a fixed table, then the player is resolved from the
 * token and their count for the activity's period is read from the leaderboard. Body turns that
 * count into a progress bar, or into a sign-in hint when no player was found. HtmlPage supplies
 * the frame, the headers and the script behind the share button.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zumvo.Server.Hosting;

namespace Zumvo.Server.Pages;

/// <summary>
/// The server's own activities, listed by "/api/index" when no activities are configured: a goal of repetitions in
/// a period per game, with the player's progress (from the token the address carries) and a way to invite friends.
/// </summary>
internal static class ActivityPages
{
    public sealed record Activity(string Id, int Fid, string Name, string Intro, PagePeriod Period, int Goal);

    /// <summary>
    /// Ids form the page addresses and must stay unique, since the lookup takes the first match.
    /// Each Fid needs an entry in PageGames.All, or WriteAsync throws when it looks up the game.
    /// </summary>
    public static readonly Activity[] All =
    [
        new("rope-daily", Api.Games.Rope, "每日跳绳", "每天跳满 500 个，养成运动好习惯。", PagePeriod.Today, 500),
        new("squat-week", Api.Games.Squat, "深蹲周挑战", "一周完成 300 个深蹲，练出有力的双腿。", PagePeriod.Week, 300),
        new("fruit-week", Api.Games.FruitSlice, "萌物大扫除", "一周捕获 1000 只萌物病毒，挥动双手动起来。", PagePeriod.Week, 1000),
    ];

    /// <summary>The address path of an activity's page.</summary>
    public static string PathOf(Activity a) => "/activity/" + a.Id;

    /// <summary>The activities of a game's guide (all for 0), as "/api/index" lists them, with addresses below <paramref name="publicBase"/>.</summary>
    public static IEnumerable<Api.IndexAnswers.Nav> NavOf(int fid, string publicBase) =>
        All.Where(a => fid == 0 || a.Fid == fid).Select(a => new Api.IndexAnswers.Nav(a.Name, "", publicBase + PathOf(a)));

    public static async Task WriteAsync(HttpContext http, ServerContext server, string id)
    {
        // The id is compared with exact case; an unknown one gets a readable page with status 404.
        if (All.FirstOrDefault(a => a.Id == id) is not { } activity)
        {
            var missing = "<section class=\"hero\"><h1>活动不存在</h1><p>这个活动已经结束或地址有误</p></section><button class=\"button\" data-close>返回游戏</button>";
            await HtmlPage.WriteAsync(http, HtmlPage.Render("活动不存在", missing), StatusCodes.Status404NotFound);
            return;
        }
        var game = PageGames.All.First(g => g.Fid == activity.Fid);
        var now = server.NowMs;
        var uid = await RankingPage.PlayerAsync(server, http.Request.Query["token"], now, http.RequestAborted);
        // Null means no known player, while 0 means a known player with nothing counted yet; Body
        // shows different text for each.
        long? done = null;
        if (uid is not null)
        {
            var (from, to) = PagePeriods.Range(activity.Period, now, server.Options.TimeZone);
            var board = await server.Store.LeaderboardAsync(activity.Fid, from, to, 0, uid, http.RequestAborted);
            // A player without an entry of their own in the period counts as zero.
            done = board.Own?.Value ?? 0;
        }
        await HtmlPage.WriteAsync(http, HtmlPage.Render(activity.Name, Body(http.Request, server, activity, game, done)));
    }

    private static string Body(HttpRequest request, ServerContext server, Activity a, PageGames.PageGame game, long? done)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        var period = a.Period == PagePeriod.Today ? "今天" : "本周";
        b.Append("<section class=\"hero\"><h1>").Append(HtmlPage.E(a.Name)).Append("</h1><p>").Append(HtmlPage.E(a.Intro)).Append("</p></section>");
        b.Append("<section class=\"card\"><h2>").Append(period).Append("的进度</h2>");
        if (done is { } n)
        {
            // Integer division rounds down, so 299 of 300 shows 99 and the bar fills only at the
            // goal; 1200 of 1000 gives 120, capped to 100. The inner Max prevents division by
            // zero.
            var percent = (int)Math.Min(100, n * 100 / Math.Max(1, a.Goal));
            b.Append("<div class=\"bar\"><i style=\"width:").Append(percent.ToString(c)).Append("%\"></i></div><p>已完成 <b>").Append(n.ToString(c))
                .Append("</b> / ").Append(a.Goal.ToString(c)).Append(' ').Append(game.Unit).Append(n >= a.Goal ? "，目标达成，太棒了！" : "，继续加油！").Append("</p>");
        }
        else b.Append("<p>登录后可以看到自己的进度。</p>");
        b.Append("</section><section class=\"card\"><h2>怎么参加</h2><ul><li>在").Append(HtmlPage.E(game.Name)).Append("中运动，")
            .Append(period).Append("的次数会自动累计。</li><li>").Append(a.Period == PagePeriod.Today ? "每天零点" : "每周一零点").Append("重新开始计算。</li></ul></section>");
        // The link opens the ranking for the same game and period as this page. It is encoded
        // below because a query's & must be escaped inside an attribute.
        var rank = PageQuery.Link(request, "/rank", ("gameid", game.GameId.ToString(c)), ("range", PagePeriods.KeyOf(a.Period)));
        b.Append("<a class=\"button\" href=\"").Append(HtmlPage.E(rank)).Append("\">查看排行榜</a>");
        // Built from the public base and path alone, so the player's token from the request's
        // query does not reach friends.
        var shareUrl = server.PublicBase + PathOf(a);
        b.Append("<button class=\"button second\" data-share=\"0\" data-title=\"").Append(HtmlPage.E("Zumvo · " + a.Name)).Append("\" data-url=\"")
            .Append(HtmlPage.E(shareUrl)).Append("\" data-content=\"").Append(HtmlPage.E(a.Intro)).Append("\">邀请好友一起参加</button>");
        return b.ToString();
    }
}
