/*
 * Requests the server's HTML pages over HTTP and checks their status, headers and text.
 * InitializeAsync starts a server before each test, and DisposeAsync stops it afterwards. Tests
 * that need figures first create them through the API with PlayAsync, then fetch a page with
 * GetAsync; ranking tests reduce the markup to short strings with Rows. Dates depend on the
 * server's manual clock, which moves only when a test advances it.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Zumvo.Server.Tests;

/// <summary>The H5 pages: ranking, activities, agreement, privacy and the share page.</summary>
public sealed class PageTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit makes a new instance for each test,
    /// so players and clock changes do not carry over.
    /// </summary>
    private RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    private async Task<(HttpStatusCode Status, string Html, HttpResponseMessage Response)> GetAsync(string path)
    {
        var response = await server.Http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// Signs the account in and records one finished workout per value, in order; the ranking adds
    /// them up, so 30 and 20 count as 50. The returned token lets a test ask for a page as that
    /// player.
    /// </summary>
    private async Task<string> PlayAsync(string account, int fid, params int[] values)
    {
        var token = await server.TokenAsync(account);
        foreach (var v in values)
        {
            var id = await server.StartWorkoutAsync(token, fid);
            Assert.Equal(0, (await server.ReportAsync(token, id, fid, 1000, 60, v, stop: true)).GetProperty("code").GetInt32());
        }
        return token;
    }

    /// <summary>
    /// Turns each ranking row into "rank name value", with " me" added when the row's class marks
    /// the asking player, as in "2 bob 50 me". The name is cut at its first tag; escaped markup
    /// stays as it is. A change to the page's list markup must be matched in this pattern, or the
    /// result is empty.
    /// </summary>
    private static string[] Rows(string html) =>
        Regex.Matches(html, "<li class=\"r\\d( me)?\"[^>]*><span class=\"rank\">(\\d+)</span><span class=\"name\">(.*?)</span><span class=\"value\">(\\d+)")
            .Select(m => $"{m.Groups[2].Value} {Regex.Replace(m.Groups[3].Value, "<.*", "")} {m.Groups[4].Value}{(m.Groups[1].Success ? " me" : "")}").ToArray();

    [Fact]
    public async Task Ranking_lists_the_games_players_with_shared_ranks_and_marks_the_asking_player()
    {
        // Alice's 30 and 20 tie with Bob's 50 behind Carol's 80, which gives ranks 1, 2 and 2.
        // Dave plays 1003, so his 200 appears only under gameid 3.
        await PlayAsync("alice", 1001, 30, 20);
        var bob = await PlayAsync("bob", 1001, 50);
        await PlayAsync("carol", 1001, 80);
        await PlayAsync("dave", 1003, 200);

        var (status, html, response) = await GetAsync("/?gameid=1&_appkey=ZVAndroid&token=" + Uri.EscapeDataString(bob));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.Equal("no-referrer", response.Headers.GetValues("Referrer-Policy").Single());
        Assert.Equal(["1 carol 80", "2 alice 50", "2 bob 50 me"], Rows(html));
        Assert.Contains("第2名", html);
        Assert.Contains("跳绳今日榜排第2名（50个）", html);
        // The tabs keep the token and the app's parameters.
        Assert.Contains("href=\"/?_appkey=ZVAndroid&amp;token=" + Uri.EscapeDataString(bob) + "&amp;gameid=3\"", html);

        // Asked without a token, the page marks no row and invites the visitor to sign in.
        var (_, squat, _) = await GetAsync("/rank?gameid=3");
        Assert.Equal(["1 dave 200"], Rows(squat));
        Assert.Contains("登录后可以看到自己的排名", squat);
    }

    [Fact]
    public async Task Ranking_periods_count_only_their_days()
    {
        // Alice plays on 5 March and Bob eight days later, on 13 March. Her 40 is then outside
        // both today and the week, and counts only in the range for all days.
        var alice = await PlayAsync("alice", 1001, 40);
        server.Clock.Advance(TimeSpan.FromDays(8));
        await PlayAsync("bob", 1001, 10);
        var token = Uri.EscapeDataString(alice);
        Assert.Equal(["1 bob 10"], Rows((await GetAsync("/?gameid=1&range=today&token=" + token)).Html));
        Assert.Equal(["1 bob 10"], Rows((await GetAsync("/?gameid=1&range=week&token=" + token)).Html));
        Assert.Equal(["1 alice 40 me", "2 bob 10"], Rows((await GetAsync("/?gameid=1&range=all&token=" + token)).Html));
        // It is now 14 March and nobody has played, so today's list is empty although older
        // results exist.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var (_, empty, _) = await GetAsync("/?gameid=1&range=today&token=" + token);
        Assert.Empty(Rows(empty));
        Assert.Contains("还没有人上榜", empty);
    }

    [Fact]
    public async Task A_nickname_is_shown_as_text()
    {
        // Nicknames that reach the store through the API cannot hold markup; one stored otherwise is still shown as text.
        var token = await PlayAsync("eve", 1001, 5);
        // Opens the running server's own database file as a second store, to write a nickname
        // without passing the API's checks.
        using (var store = await Zumvo.Server.Storage.SqliteStore.OpenAsync(Path.Combine(server.DataDir, "server.db"), 0))
        {
            // Eve is the only earlier account, so the next sign-in receives the uid after hers and
            // subtracting one gives Eve's. This relies on uids being handed out consecutively, and
            // on no other account being created before this line.
            var uid = (await store.SignInAsync("qq", "eve-direct", null, "x", 0, CancellationToken.None)).User.Uid - 1;
            var user = (await store.GetUserAsync(uid, CancellationToken.None))!;
            await store.UpdateUserAsync(user with { Nickname = "<i>eve</i>&\"" }, 1, CancellationToken.None);
        }
        var (_, html, _) = await GetAsync("/?gameid=1&token=" + Uri.EscapeDataString(token));
        Assert.Contains("&lt;i&gt;eve&lt;/i&gt;&amp;&quot;", html);
        Assert.DoesNotContain("<i>eve", html);
    }

    [Fact]
    public async Task Index_lists_the_servers_own_activity_pages_and_they_are_served()
    {
        var token = await PlayAsync("alice", 1003, 120);
        var nav = (await server.PostAsync("/api/index", null, ("fid", "1003"))).GetProperty("data").GetProperty("navList").EnumerateArray().ToArray();
        var url = Assert.Single(nav).GetProperty("url").GetString()!;
        Assert.StartsWith("http://", url);
        // Drops the scheme and host so that the path goes through the test's client. The query is
        // appended below with "?", which works only while the listed address has none of its own.
        var path = new Uri(url).PathAndQuery;
        var (status, html, _) = await GetAsync(path + "?gameid=3&token=" + Uri.EscapeDataString(token));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("深蹲周挑战", html);
        // The 120 comes from the workout recorded above.
        Assert.Contains("已完成 <b>120</b> / 300", html);
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync("/activity/none")).Status);
    }

    [Theory]
    [InlineData("/agreement", "用户协议", "运动安全")]
    [InlineData("/privacy", "隐私政策", "不会上传")]
    public async Task Agreement_and_privacy_are_served(string path, string title, string text)
    {
        var (status, html, response) = await GetAsync(path + "?gameid=0");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<title>" + title + "</title>", html);
        Assert.Contains(text, html);
        Assert.Contains("zumvowebview://pageload", html);
        Assert.Contains("WenQuanYi Micro Hei", html);
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
    }

    /// <summary>
    /// Durations are given in seconds and shown as minutes and seconds: 185 is 3 × 60 + 5, hence
    /// "3:05", and 600 is "10:00". In the second row the expected figure is the score of 880, not
    /// the 60 times.
    /// </summary>
    [Theory]
    [InlineData("game=1001&times=320&calories=45.5&duration=185&number=100001", "跳绳", "320", "45.5", "3:05")]
    [InlineData("game=3&times=60&calories=12&duration=600&score=880&number=7&date=2021-03-04", "深蹲大作战", "880", "2021年3月4日", "10:00")]
    public async Task Share_page_shows_the_figures(string query, params string[] shown)
    {
        var (status, html, _) = await GetAsync("/mshare?" + query);
        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var s in shown) Assert.Contains(s, html);
    }

    /// <summary>
    /// Each row breaks one thing and keeps the other fields valid, so a refusal points at that
    /// field. Among them are 86401 seconds, one more than a day has, a times parameter sent twice,
    /// and 30 February.
    /// </summary>
    [Theory]
    [InlineData("times=320&calories=45&duration=185&number=1")] // no game
    [InlineData("game=9&times=320&calories=45&duration=185&number=1")]
    [InlineData("game=1001&times=-1&calories=45&duration=185&number=1")]
    [InlineData("game=1001&times=1e3&calories=45&duration=185&number=1")]
    [InlineData("game=1001&times=1000001&calories=45&duration=185&number=1")]
    [InlineData("game=1001&times=3&calories=4.555&duration=185&number=1")]
    [InlineData("game=1001&times=3&calories=NaN&duration=185&number=1")]
    [InlineData("game=1001&times=3&calories=4&duration=86401&number=1")]
    [InlineData("game=1001&times=3&calories=4&duration=5&score=x&number=1")]
    [InlineData("game=1001&times=3&calories=4&duration=5&number=%3Cscript%3E")]
    [InlineData("game=1001&times=3&calories=4&duration=5")]
    [InlineData("game=1001&times=3&times=4&calories=4&duration=5&number=1")]
    [InlineData("game=1001&times=3&calories=4&duration=5&number=1&date=2021-02-30")]
    public async Task Share_page_refuses_a_bad_link(string query)
    {
        var (status, html, _) = await GetAsync("/mshare?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("分享链接无效", html);
        Assert.DoesNotContain("<script>alert", html);
    }
}
