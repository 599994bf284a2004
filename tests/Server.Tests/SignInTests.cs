using System.Text.Json;
using Zumvo.Server.Api;

using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>Sign-in with the stand-ins' grants, the token check, sign-out, and grants the server must refuse.</summary>
public abstract class SignInTests
{
    /// <summary>
    /// Follows one account through sign-in, verification, logout and a second sign-in. The provider
    /// decides which login path and which grant fields SignInAsync uses; the expectations are the
    /// same for the three.
    /// </summary>
    [StoreTheory]
    [InlineData("weixin")]
    [InlineData("qq")]
    [InlineData("apple")]
    public async Task A_grant_signs_in_a_new_user_whose_token_verifies_until_logout(string provider)
    {
        await using var server = await StartServerAsync();
        var login = await server.SignInAsync(provider, "carol");
        Assert.Equal(ApiCode.Ok, login.Code());
        var data = login.Data();
        Assert.True(data.GetProperty("isNewUser").GetBoolean());
        var token = data.GetProperty("token").GetString()!;
        // The token is 64 lowercase hexadecimal characters.
        Assert.Matches("^[0-9a-f]{64}$", token);
        var user = data.GetProperty("user");
        var uid = user.GetProperty("uid").GetInt32();
        Assert.Equal("carol", user.GetProperty("nickname").GetString());
        Assert.Equal(0, user.GetProperty("gender").GetInt32());
        Assert.Equal("", user.GetProperty("avatar").GetString());

        var verify = await server.PostAsync("/api/token/verify", token);
        Assert.Equal(ApiCode.Ok, verify.Code());
        Assert.Equal(token, verify.Data().GetProperty("token").GetString());
        // Verification answers with the same token and user as the login, but the user no longer
        // counts as new.
        Assert.False(verify.Data().GetProperty("isNewUser").GetBoolean());
        Assert.Equal(uid, verify.Data().GetProperty("user").GetProperty("uid").GetInt32());

        var profile = await server.PostAsync("/api/profile/get", token);
        Assert.Equal(ApiCode.Ok, profile.Code());
        Assert.Equal(uid, profile.Data().GetProperty("user").GetProperty("uid").GetInt32());
        // The profile answer carries the user alone; the token must not be repeated there.
        Assert.False(profile.Data().TryGetProperty("token", out _));

        Assert.Equal(ApiCode.Ok, (await server.PostAsync("/api/logout", token)).Code());
        // These requests are correctly signed with fresh time stamps, so the refusals come from
        // the logout alone.
        Assert.Equal(ApiCode.SignInInvalid, (await server.PostAsync("/api/token/verify", token)).Code());
        Assert.Equal(ApiCode.SignInInvalid, (await server.PostAsync("/api/profile/get", token)).Code());

        // The account keeps its uid across sign-ins, while the token is a different one, so the
        // revoked token does not come back to life.
        var again = (await server.SignInAsync(provider, "carol")).Data();
        Assert.False(again.GetProperty("isNewUser").GetBoolean());
        Assert.Equal(uid, again.GetProperty("user").GetProperty("uid").GetInt32());
        Assert.NotEqual(token, again.GetProperty("token").GetString());
    }

    /// <summary>
    /// Users are told apart by provider and account together; the name "dave" alone must not join
    /// two sign-ins into one user.
    /// </summary>
    [StoreFact]
    public async Task The_same_account_name_at_two_providers_is_two_users()
    {
        await using var server = await StartServerAsync();
        var wx = (await server.SignInAsync("weixin", "dave")).Data().GetProperty("user").GetProperty("uid").GetInt32();
        var qq = (await server.SignInAsync("qq", "dave")).Data().GetProperty("user").GetProperty("uid").GetInt32();
        Assert.NotEqual(wx, qq);
    }

    private delegate Task<JsonElement> GrantScenario(RunningServer server);

    /// <summary>
    /// Keyed by text because attribute arguments must be constants and cannot hold delegates. Each
    /// key has to match an InlineData row below: a row without a key throws on lookup, a key
    /// without a row never runs, and a repeated key silently replaces the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, GrantScenario> Refusals = new()
    {
        ["made up"] = s => s.PostAsync("/api/qq-login", null, ("openId", "0123456789abcdef0123456789abcdef"), ("accessToken", "eyJQcm92aWRlciI6InFxIn0.c2lnbmF0dXJl")),
        ["from another server"] = async s =>
        {
            // The other server shares this one's clock, so the grant is not expired; it is refused
            // because it was issued elsewhere, by a server with its own salt and data folder.
            await using var other = await RunningServer.StartAsync(clock: s.Clock);
            var grant = await other.GrantAsync("qq", "alice");
            return await s.PostAsync("/api/qq-login", null, ("openId", grant["openId"]), ("accessToken", grant["accessToken"]));
        },
        ["used before"] = async s =>
        {
            var grant = await s.GrantAsync("qq", "alice");
            // The first use must succeed, otherwise the second refusal would not show that a grant
            // works only once.
            Assert.Equal(ApiCode.Ok, (await s.PostAsync("/api/qq-login", null, ("openId", grant["openId"]), ("accessToken", grant["accessToken"]))).Code());
            return await s.PostAsync("/api/qq-login", null, ("openId", grant["openId"]), ("accessToken", grant["accessToken"]));
        },
        ["expired"] = async s =>
        {
            var grant = await s.GrantAsync("qq", "alice");
            // One second past five minutes. PostAsync fetches its time stamp after this move, so
            // the request itself is fresh and only the grant is old.
            s.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
            return await s.PostAsync("/api/qq-login", null, ("openId", grant["openId"]), ("accessToken", grant["accessToken"]));
        },
        ["of another provider"] = async s =>
        {
            // The open id and token belong together and are unused, but they came from "qq" and
            // are presented at the weixin login.
            var grant = await s.GrantAsync("qq", "alice");
            return await s.PostAsync("/api/weixin-login", null, ("unionId", "u"), ("openId", grant["openId"]), ("accessToken", grant["accessToken"]));
        },
        ["beside another open id"] = async s =>
        {
            // Both halves are genuine and unused, but belong to different accounts. Accepting the
            // pair would let the holder of one account's token sign in as the other.
            var mallory = await s.GrantAsync("qq", "mallory");
            var alice = await s.GrantAsync("qq", "alice");
            return await s.PostAsync("/api/qq-login", null, ("openId", alice["openId"]), ("accessToken", mallory["accessToken"]));
        },
        ["beside another union id"] = async s =>
        {
            // Only the union id is changed; the open id and token are a matching pair, so the
            // union id must be checked too.
            var grant = await s.GrantAsync("weixin", "alice");
            return await s.PostAsync("/api/weixin-login", null, ("unionId", "someone-else"), ("openId", grant["openId"]), ("accessToken", grant["accessToken"]));
        },
        ["beside another Apple user"] = async s =>
        {
            var grant = await s.GrantAsync("apple", "alice");
            return await s.PostAsync("/api/apple-login", null, ("username", "000001.someone.else"), ("identityToken", grant["identityToken"]));
        },
        ["time stamp text as the token"] = async s =>
            await s.PostAsync("/api/qq-login", null, ("openId", "x"), ("accessToken", await s.TimeStampAsync())),
    };

    [StoreTheory]
    [InlineData("made up")]
    [InlineData("from another server")]
    [InlineData("used before")]
    [InlineData("expired")]
    [InlineData("of another provider")]
    [InlineData("beside another open id")]
    [InlineData("beside another union id")]
    [InlineData("beside another Apple user")]
    [InlineData("time stamp text as the token")]
    public async Task A_grant_the_server_cannot_vouch_for_is_refused(string scenario)
    {
        // A fresh server per row keeps spent grants and a moved clock from reaching the next
        // scenario.
        await using var server = await StartServerAsync();
        var answer = await Refusals[scenario](server);
        Assert.Equal(ApiCode.GrantRefused, answer.Code());
        Assert.NotEmpty(answer.GetProperty("message").GetString()!);
        Assert.Equal(JsonValueKind.Null, answer.Data().ValueKind);
    }

    [StoreFact]
    public async Task A_refused_grant_creates_no_user()
    {
        await using var server = await StartServerAsync();
        var mallory = await server.GrantAsync("qq", "mallory");
        var alice = await server.GrantAsync("qq", "alice");
        Assert.Equal(ApiCode.GrantRefused, (await server.PostAsync("/api/qq-login", null, ("openId", alice["openId"]), ("accessToken", mallory["accessToken"]))).Code());
        // SignInAsync takes a new grant for the same account. If the refused attempt had stored a
        // user under Alice's open id, isNewUser would be false here.
        var login = (await server.SignInAsync("qq", "alice")).Data();
        Assert.True(login.GetProperty("isNewUser").GetBoolean());
    }

    [StoreFact]
    public async Task Sign_in_and_workouts_survive_a_restart_on_the_same_data_folder()
    {
        // The test makes the folder, and on PostgreSQL the database, itself. StartAsync then does
        // not count them as the server's own, so disposing the first server leaves the data in
        // place for the second.
        var dataDir = Directory.CreateTempSubdirectory("zumvo-server-restart").FullName;
        await using var database = Store == StoreKind.Postgres ? await TestPostgres.CreateAsync() : null;
        try
        {
            string token, salt;
            var clock = new ManualClock(RunningServer.Start);
            // The braces end the first server's life before the second starts, so the two never
            // hold the same data at once.
            await using (var first = await RunningServer.StartAsync(dataDir: dataDir, clock: clock, store: Store, db: database?.ConnectionString))
            {
                salt = first.Salt;
                token = await first.TokenAsync();
                var id = await first.StartWorkoutAsync(token);
                Assert.Equal(ApiCode.Ok, (await first.ReportAsync(token, id, 1001, 1_000, 10, 33, stop: true)).Code());
            }
            // The salt is handed over because StartAsync would otherwise draw a random one. The
            // shared clock has not moved, so the daily record below still falls on the same day.
            await using var second = await RunningServer.StartAsync(dataDir: dataDir, salt: salt, clock: clock, store: Store, db: database?.ConnectionString);
            Assert.Equal(ApiCode.Ok, (await second.PostAsync("/api/token/verify", token)).Code());
            // The total is the value 33 reported when the workout was stopped on the first server.
            Assert.Equal(33, (await second.PostAsync("/api/fit/daily/record", token, ("fid", "1001"))).Data().GetProperty("totalValue").GetInt32());
        }
        finally
        {
            // The second server is disposed on leaving the try block, before this runs, so the
            // folder is no longer in use. The database is declared outside the block and is
            // dropped afterwards.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The store these tests run against.</summary>
    protected abstract StoreKind Store { get; }

    private Task<RunningServer> StartServerAsync(Func<ServerOptions, ServerOptions>? configure = null) =>
        RunningServer.StartAsync(configure, store: Store);

    public sealed class OnSqlite : SignInTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    public sealed class OnPostgres : SignInTests, IOnPostgres
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
