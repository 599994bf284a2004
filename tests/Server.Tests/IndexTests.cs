/*
 * Checks which banners and labels the index call returns for a configured set of entries, on
 * SQLite and on PostgreSQL. A test starts its own server with these settings or with none, posts a
 * signed request, and reads navList or labelList from the envelope. The abstract class holds the
 * tests; the nested classes inherit them and only choose the store, which StartServerAsync passes
 * on.
 */
using Zumvo.Server.Api;

using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>"/api/index": banners with a game's fid, the lobby's labels without; only https addresses on allowed hosts.</summary>
public abstract class IndexTests
{
    /// <summary>
    /// Each refused entry breaks one rule, and its name says which. The look-alike image host
    /// begins with an allowed name, so a prefix comparison would let it through. In the user info
    /// entry the real host is evil.test, since the text before "@" is not part of the host.
    /// </summary>
    private static readonly IndexSettings Settings = new()
    {
        AllowedHosts = ["h5.zumvo.test", "cdn.zumvo.test"],
        Nav =
        [
            new(1001, "春季跳绳赛", "https://cdn.zumvo.test/spring.png", "https://h5.zumvo.test/spring"),
            new(0, "全民运动周", "https://cdn.zumvo.test/week.png", "https://h5.zumvo.test/week"),
            new(1001, "plain http", "https://cdn.zumvo.test/a.png", "http://h5.zumvo.test/a"),
            new(1001, "foreign host", "https://cdn.zumvo.test/a.png", "https://evil.test/a"),
            new(1001, "look-alike host", "https://cdn.zumvo.test.evil.test/a.png", "https://h5.zumvo.test/a"),
            new(1001, "user info", "https://cdn.zumvo.test/a.png", "https://h5.zumvo.test@evil.test/a"),
            new(1001, "relative", "/a.png", "https://h5.zumvo.test/a"),
            new(1003, "深蹲挑战", "https://cdn.zumvo.test/squat.png", "https://h5.zumvo.test/squat"),
        ],
        Labels =
        [
            new(1001, "https://cdn.zumvo.test/label-rope.png"),
            new(1002, "http://cdn.zumvo.test/label-fruit.png"),
            new(1003, "https://cdn.zumvo.test/label-squat.png"),
            new(1009, "https://cdn.zumvo.test/label-none.png"),
        ],
    };

    /// <summary>
    /// An entry with fid 0 is expected for each game here, and the order is that of the settings:
    /// 1003 gets the fid 0 banner first because it is listed earlier.
    /// </summary>
    [StoreTheory]
    [InlineData("1001", new[] { "春季跳绳赛", "全民运动周" })]
    [InlineData("1002", new[] { "全民运动周" })]
    [InlineData("1003", new[] { "全民运动周", "深蹲挑战" })]
    public async Task A_guide_gets_its_games_banners_with_allowed_addresses_only(string fid, string[] names)
    {
        await using var server = await StartServerAsync(o => o with { Index = Settings });
        var answer = await server.PostAsync("/api/index", null, ("fid", fid));
        Assert.Equal(ApiCode.Ok, answer.Code());
        var nav = answer.Data().GetProperty("navList").EnumerateArray().ToArray();
        Assert.Equal(names, nav.Select(n => n.GetProperty("name").GetString()));
        Assert.All(nav, n => Assert.StartsWith("https://", n.GetProperty("url").GetString()));
    }

    [StoreFact]
    public async Task The_lobby_gets_the_labels_of_known_games_with_allowed_addresses()
    {
        await using var server = await StartServerAsync(o => o with { Index = Settings });
        var answer = await server.PostAsync("/api/index", null);
        var labels = answer.Data().GetProperty("labelList").EnumerateArray()
            .Select(l => (l.GetProperty("fid").GetInt32(), l.GetProperty("labelImage").GetString())).ToArray();
        // Two entries drop out for different reasons: 1002 has a plain http address, while 1009
        // has an allowed address but is no known game.
        Assert.Equal([(1001, "https://cdn.zumvo.test/label-rope.png"), (1003, "https://cdn.zumvo.test/label-squat.png")], labels);
    }

    [StoreFact]
    public async Task Without_settings_the_servers_own_activities_are_listed_no_labels_and_a_bad_fid_is_refused()
    {
        await using var server = await StartServerAsync();
        var nav = (await server.PostAsync("/api/index", null, ("fid", "1002"))).Data().GetProperty("navList").EnumerateArray().ToArray();
        Assert.Equal(["萌物大扫除"], nav.Select(n => n.GetProperty("name").GetString()));
        Assert.EndsWith("/activity/fruit-week", nav[0].GetProperty("url").GetString());
        Assert.Empty((await server.PostAsync("/api/index", null)).Data().GetProperty("labelList").EnumerateArray());
        // A fid that is not a number is refused with a code, not treated like an absent fid, which
        // the call above answers normally.
        Assert.Equal(ApiCode.InvalidField, (await server.PostAsync("/api/index", null, ("fid", "rope"))).Code());
    }

    /// <summary>The store these tests run against.</summary>
    protected abstract StoreKind Store { get; }

    private Task<RunningServer> StartServerAsync(Func<ServerOptions, ServerOptions>? configure = null) =>
        RunningServer.StartAsync(configure, store: Store);

    public sealed class OnSqlite : IndexTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    public sealed class OnPostgres : IndexTests, IOnPostgres
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
