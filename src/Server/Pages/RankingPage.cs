using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zumvo.Server.Hosting;
using Zumvo.Server.Security;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Pages;

/// <summary>
/// The ranking of a game ("gameid") for today, this week or all time ("range"): the first players by repetitions,
/// equal sums sharing a rank, and the row of the player whose token the address carries, marked wherever it is.
/// </summary>
internal static class RankingPage
{
    /// <summary>Players listed above the player's own row.</summary>
    public const int Listed = 50;

    public static async Task WriteAsync(HttpContext http, ServerContext server)
    {
        var q = http.Request.Query;
        var game = PageGames.Find(q["gameid"]) ?? PageGames.All[0];
        var period = PagePeriods.Parse(q["range"]);
        var now = server.NowMs;
        var uid = await PlayerAsync(server, q["token"], now, http.RequestAborted);
        var (from, to) = PagePeriods.Range(period, now, server.Options.TimeZone);
        var board = await server.Store.LeaderboardAsync(game.Fid, from, to, Listed, uid, http.RequestAborted);
        await HtmlPage.WriteAsync(http, HtmlPage.Render(game.Name + "排行榜", Body(http.Request, game, period, uid, board), withBottomBar: true));
    }

    /// <summary>The user of a live token, or none.</summary>
    public static async Task<long?> PlayerAsync(ServerContext server, string? token, long nowMs, CancellationToken ct) =>
        string.IsNullOrEmpty(token) || token.Length > 256 ? null : await server.Store.FindTokenUserAsync(UserTokens.Hash(token), nowMs, ct);

    private static string Body(HttpRequest request, PageGames.PageGame game, PagePeriod period, long? uid, Leaderboard board)
    {
        var b = new StringBuilder();
        b.Append("<section class=\"hero\"><h1>").Append(HtmlPage.E(game.Name)).Append(" · 排行榜</h1><p>按")
            .Append(HtmlPage.E(game.Counted)).Append("次数排名，数字相同名次相同</p><nav class=\"tabs light\">");
        foreach (var g in PageGames.All)
        {
            var link = PageQuery.Link(request, request.Path, ("gameid", g.GameId.ToString(CultureInfo.InvariantCulture)));
            b.Append("<a href=\"").Append(HtmlPage.E(link)).Append('"').Append(g == game ? " class=\"on\"" : "").Append('>').Append(HtmlPage.E(g.Name)).Append("</a>");
        }
        b.Append("</nav></section><nav class=\"tabs\">");
        foreach (var (p, key, name) in PagePeriods.All)
        {
            var link = PageQuery.Link(request, request.Path, ("range", key));
            b.Append("<a href=\"").Append(HtmlPage.E(link)).Append('"').Append(p == period ? " class=\"on\"" : "").Append('>').Append(name).Append("</a>");
        }
        b.Append("</nav>");

        var periodName = PagePeriods.NameOf(period);
        b.Append("<section class=\"card mine\">");
        string invite;
        if (board.Own is { } own)
        {
            b.Append("<div>我的").Append(periodName).Append("排名<br><b id=\"my-rank\">第").Append(own.Rank).Append("名</b></div><div class=\"value\">")
                .Append(own.Value).Append("<small>").Append(game.Unit).Append("</small></div>");
            invite = $"我在 Zumvo {game.Name}{periodName}排第{own.Rank}名（{own.Value}{game.Unit}），一起来运动吧！";
        }
        else
        {
            b.Append("<div>").Append(uid is null ? "登录后可以看到自己的排名" : periodName + "还没有成绩，去运动一下就能上榜").Append("</div>");
            invite = $"一起来 Zumvo 玩{game.Name}，看看谁能登上排行榜！";
        }
        b.Append("</section>");

        b.Append("<section class=\"card\"><h2>").Append(periodName).Append("</h2>");
        if (board.Top.Count == 0) b.Append("<p class=\"empty\">").Append(periodName).Append("还没有人上榜，快来当第一名！</p>");
        else
        {
            b.Append("<ol class=\"rows\">");
            foreach (var row in board.Top) Row(b, row, row.Uid == uid, game.Unit);
            if (board.Own is { Position: > Listed } far) Row(b, far, true, game.Unit);
            b.Append("</ol>");
        }
        b.Append("</section><div class=\"bottom-bar\"><button class=\"button\" id=\"invite\" data-copy=\"").Append(HtmlPage.E(invite)).Append("\">复制邀请语</button></div>");
        return b.ToString();
    }

    private static void Row(StringBuilder b, LeaderboardRow row, bool mine, string unit)
    {
        var name = row.Nickname.Length > 0 ? row.Nickname : "玩家" + row.Uid.ToString(CultureInfo.InvariantCulture);
        b.Append("<li class=\"r").Append(Math.Min(row.Rank, 4)).Append(mine ? " me\" id=\"me" : "").Append("\"><span class=\"rank\">").Append(row.Rank)
            .Append("</span><span class=\"name\">").Append(HtmlPage.E(name));
        if (mine) b.Append("<span class=\"me-tag\">我</span>");
        b.Append("</span><span class=\"value\">").Append(row.Value).Append("<small>").Append(unit).Append("</small></span></li>");
    }
}
