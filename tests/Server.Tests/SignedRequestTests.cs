/*
 * Sends signed forms that are wrong in one chosen way and checks the code, HTTP status and message
 * of the refusal, then checks what must still pass. The scenarios sit in a dictionary of
 * delegates, and one theory runs each by name on a server of its own. Most start from
 * SignedFormAsync, which signs with a newly fetched time stamp, and then alter the form with With
 * or Without or the encoded text by appending to it. Where the signature is not the point, the
 * form is signed again after the change. The other tests cover salts, time stamp lifetime, field
 * order and concurrent writes, and the nested classes run everything on both stores.
 */
using System.Net;
using System.Text.Json;
using Zumvo.Server.Api;
using static Zumvo.Server.Tests.RunningServer;

using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>The checks in front of every signed POST: each refusal with its own code, and what still passes.</summary>
public abstract class SignedRequestTests
{
    /// <summary>
    /// Returns the HTTP status beside the envelope because some refusals are not 200. PostAsync on
    /// the server asserts 200 and drops the status, so scenarios end in PostBodyAsync instead.
    /// </summary>
    private delegate Task<(HttpStatusCode Status, JsonElement Body)> Scenario(RunningServer server);

    /// <summary>
    /// Valid fields for a start, so that in the token scenarios nothing but the token can be the
    /// cause of the refusal.
    /// </summary>
    private static readonly (string, string)[] StartRope = [("fid", "1001"), ("style", "1,60")];

    /// <summary>
    /// Keys must match the InlineData rows of the theory below. The indexer form accepts a repeated
    /// key and keeps the last delegate, so a copied entry with an unchanged name hides the earlier
    /// one without an error.
    /// </summary>
    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["bad signature"] = async s =>
        {
            var form = await s.SignedFormAsync(Pairs([("fid", "1001")]));
            // A signature of 32 zeros replaces the real one; the rest of the form stays as signed.
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(With(form, "_sign", new string('0', 32))));
        },
        ["field changed after signing"] = async s =>
        {
            var form = await s.SignedFormAsync(Pairs([("fid", "1001")]));
            // The signature was computed over fid 1001 and is left alone, so it no longer fits the
            // form that is sent.
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(With(form, "fid", "1002")));
        },
        ["signed with another salt"] = async s =>
        {
            // The time stamp comes from the server under test, so only the salt is wrong.
            var form = ClientSigner.Form("another-salt-of-27-characters", Pairs([("fid", "1001")]), null, await s.TimeStampAsync());
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(form));
        },
        ["missing _sign"] = async s =>
        {
            var form = await s.SignedFormAsync(Pairs([("fid", "1001")]));
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(Without(form, "_sign")));
        },
        ["missing _t"] = async s =>
        {
            var form = Without(await s.SignedFormAsync(Pairs([("fid", "1001")])), "_t");
            // Signing again after removing the stamp keeps the old signature from being a second
            // fault in the form.
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(With(form, "_sign", ClientSigner.Sign(s.Salt, form))));
        },
        ["stale time stamp"] = async s =>
        {
            var stamp = await s.TimeStampAsync();
            // The stamp is fetched before the clock moves and is then five minutes and one second
            // old. At exactly five minutes it still passes, as the lifetime test below shows.
            s.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(ClientSigner.Form(s.Salt, Pairs([("fid", "1001")]), null, stamp)));
        },
        ["unknown time stamp"] = async s =>
        {
            var stamp = await s.TimeStampAsync();
            // One character changed: the same length and look, but not a stamp this server made.
            var forged = stamp[..^1] + (stamp[^1] == '0' ? '1' : '0');
            // The form is signed over the forged stamp with the right salt, so the signature fits
            // and the stamp itself has to be recognised as unknown.
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(ClientSigner.Form(s.Salt, Pairs([("fid", "1001")]), null, forged)));
        },
        ["time stamp of another server"] = async s =>
        {
            // With the same salt and the same clock, the signature and the age are both right; the
            // only difference is which server issued the stamp.
            await using var other = await StartAsync(salt: s.Salt, clock: s.Clock);
            var stamp = await other.TimeStampAsync();
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(ClientSigner.Form(s.Salt, Pairs([("fid", "1001")]), null, stamp)));
        },
        ["time stamp as a client clock would send it"] = async s =>
        {
            // The clock's present time in Unix milliseconds, 1614909600000 at the starting time.
            // It is perfectly current, yet refused, because a stamp has to be one the server
            // handed out.
            var stamp = RunningServer.Text(s.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(ClientSigner.Form(s.Salt, Pairs([("fid", "1001")]), null, stamp)));
        },
        ["replayed time stamp"] = async s =>
        {
            // The body is encoded once and sent twice, byte for byte the same. The first call must
            // pass, since that is what spends the stamp.
            var body = ClientSigner.Encode(await s.SignedFormAsync(Pairs([("fid", "1001")])));
            var first = await s.PostBodyAsync("/api/index", body);
            Assert.Equal(ApiCode.Ok, first.Body.Code());
            return await s.PostBodyAsync("/api/index", body);
        },
        ["missing token"] = async s => await Post(s, "/api/fit/start", null, StartRope),
        ["unknown token"] = async s => await Post(s, "/api/fit/start", new string('a', 64), StartRope),
        ["revoked token"] = async s =>
        {
            var token = await s.TokenAsync();
            Assert.Equal(ApiCode.Ok, (await s.PostAsync("/api/logout", token)).Code());
            return await Post(s, "/api/fit/start", token, StartRope);
        },
        ["expired token"] = async s =>
        {
            var token = await s.TokenAsync();
            // One second past thirty days. Post fetches its time stamp after this move, so the
            // token is the only thing that has expired.
            s.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
            return await Post(s, "/api/fit/start", token, StartRope);
        },
        ["another user's workout"] = async s =>
        {
            // Bob gets the same code as for an id that does not exist, so the answer does not tell
            // him that the workout is there.
            var id = await s.StartWorkoutAsync(await s.TokenAsync("alice"));
            return await Report(s, await s.TokenAsync("bob"), id, "1001");
        },
        ["unknown workout"] = async s => await Report(s, await s.TokenAsync(), "987654321", "1001"),
        ["wrong fid"] = async s =>
        {
            var token = await s.TokenAsync();
            // The workout is open and belongs to the caller; only the game differs from the one it
            // was started with.
            return await Report(s, token, await s.StartWorkoutAsync(token, 1001), "1003");
        },
        ["stopped workout"] = async s =>
        {
            var token = await s.TokenAsync();
            var id = await s.StartWorkoutAsync(token);
            // The stop has to succeed first; the pause that follows is then refused because of the
            // workout's state.
            Assert.Equal(ApiCode.Ok, (await s.ReportAsync(token, id, 1001, 1000, 10, 10, stop: true)).Code());
            return await Report(s, token, id, "1001");
        },
        ["stop of a stopped workout"] = async s =>
        {
            var token = await s.TokenAsync();
            var id = await s.StartWorkoutAsync(token);
            Assert.Equal(ApiCode.Ok, (await s.ReportAsync(token, id, 1001, 1000, 10, 10, stop: true)).Code());
            return await Post(s, "/api/fit/stop", token, [("id", id), ("fid", "1001"), ("calories", "1"), ("duration", "1"), ("value", "1")]);
        },
        ["duplicate field"] = async s =>
        {
            // The repeated pair has the same value as the first, so a duplicate is refused even
            // when it is no contradiction. It is added after signing, yet the expected code is
            // DuplicateField and not BadSignature.
            var form = await s.SignedFormAsync(Pairs([("fid", "1001")]));
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(form) + "&fid=1001");
        },
        ["duplicate _t"] = async s =>
        {
            var form = await s.SignedFormAsync(Pairs([("fid", "1001")]));
            // The value is escaped by hand because it is appended to text that is already encoded.
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(form) + "&_t=" + Uri.EscapeDataString(form.Single(f => f.Key == "_t").Value));
        },
        ["missing _appkey"] = async s =>
        {
            var form = Without(await s.SignedFormAsync(Pairs([("fid", "1001")])), "_appkey");
            // Signed again without the key, so the refusal is about the missing field and not
            // about a signature that no longer fits.
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(With(form, "_sign", ClientSigner.Sign(s.Salt, form))));
        },
        ["another _appkey"] = async s =>
        {
            // The key is replaced before signing, so the signature covers the new value and only
            // the key is wrong.
            var form = With(await s.SignedFormAsync(Pairs([("fid", "1001")])), "_appkey", "ZVIos");
            return await s.PostBodyAsync("/api/index", ClientSigner.Encode(With(form, "_sign", ClientSigner.Sign(s.Salt, form))));
        },
        ["oversized body"] = async s =>
            await s.PostBodyAsync("/api/index", ClientSigner.Encode(await s.SignedFormAsync(Pairs([("fid", "1001"), ("pad", new string('x', 40_000))])))),
        ["malformed escape"] = async s =>
            await s.PostBodyAsync("/api/index", ClientSigner.Encode(await s.SignedFormAsync(Pairs([("fid", "1001")]))) + "&x=%G1"),
        ["cut-off escape"] = async s =>
            await s.PostBodyAsync("/api/index", ClientSigner.Encode(await s.SignedFormAsync(Pairs([("fid", "1001")]))) + "&x=%4"),
        ["pair without ="] = async s =>
            await s.PostBodyAsync("/api/index", ClientSigner.Encode(await s.SignedFormAsync(Pairs([("fid", "1001")]))) + "&x"),
        ["empty pair"] = async s =>
            await s.PostBodyAsync("/api/index", ClientSigner.Encode(await s.SignedFormAsync(Pairs([("fid", "1001")]))) + "&&x=1"),
        ["invalid UTF-8"] = async s =>
            await s.PostBodyAsync("/api/index", ClientSigner.Encode(await s.SignedFormAsync(Pairs([("fid", "1001")]))) + "&x=%FF%FE"),
        ["not a form"] = async s =>
            await s.PostBodyAsync("/api/index", "{\"fid\":1001}", "application/json"),
        ["form in another charset"] = async s =>
            await s.PostBodyAsync("/api/index", ClientSigner.Encode(await s.SignedFormAsync(Pairs([("fid", "1001")]))), "application/x-www-form-urlencoded; charset=gbk"),
        ["game that does not exist"] = async s => await Post(s, "/api/fit/start", await s.TokenAsync(), [("fid", "1004"), ("style", "1,60")]),
        ["malformed style"] = async s => await Post(s, "/api/fit/start", await s.TokenAsync(), [("fid", "1001"), ("style", "1;60")]),
        ["negative figure"] = async s =>
        {
            // A real, open workout with the right token and fid, so that only the negative
            // calories can be refused.
            var token = await s.TokenAsync();
            var id = await s.StartWorkoutAsync(token);
            return await Post(s, "/api/fit/pause", token, [("id", id), ("fid", "1001"), ("calories", "-5"), ("duration", "1"), ("value", "1")]);
        },
        ["missing figure"] = async s =>
        {
            var token = await s.TokenAsync();
            var id = await s.StartWorkoutAsync(token);
            // The duration is left out; the other figures are valid.
            return await Post(s, "/api/fit/pause", token, [("id", id), ("fid", "1001"), ("calories", "5"), ("value", "1")]);
        },
    };

    /// <summary>
    /// Refusals answer with HTTP 200 and a code in the envelope, except for the body's size (413)
    /// and its media type (415). The malformed rows add their tail after signing, so expecting
    /// MalformedForm also fixes that a form which cannot be read is reported as such, not as a bad
    /// signature. "%G1" has a digit that is not hexadecimal, "%4" lacks its second digit, and the
    /// bytes FF and FE cannot occur in UTF-8.
    /// </summary>
    [StoreTheory]
    [InlineData("bad signature", ApiCode.BadSignature, 200)]
    [InlineData("field changed after signing", ApiCode.BadSignature, 200)]
    [InlineData("signed with another salt", ApiCode.BadSignature, 200)]
    [InlineData("missing _sign", ApiCode.MissingSignature, 200)]
    [InlineData("missing _t", ApiCode.MissingTimeStamp, 200)]
    [InlineData("stale time stamp", ApiCode.ExpiredTimeStamp, 200)]
    [InlineData("unknown time stamp", ApiCode.UnknownTimeStamp, 200)]
    [InlineData("time stamp of another server", ApiCode.UnknownTimeStamp, 200)]
    [InlineData("time stamp as a client clock would send it", ApiCode.UnknownTimeStamp, 200)]
    [InlineData("replayed time stamp", ApiCode.ReusedTimeStamp, 200)]
    [InlineData("missing token", ApiCode.SignInInvalid, 200)]
    [InlineData("unknown token", ApiCode.SignInInvalid, 200)]
    [InlineData("revoked token", ApiCode.SignInInvalid, 200)]
    [InlineData("expired token", ApiCode.SignInInvalid, 200)]
    [InlineData("another user's workout", ApiCode.WorkoutNotFound, 200)]
    [InlineData("unknown workout", ApiCode.WorkoutNotFound, 200)]
    [InlineData("wrong fid", ApiCode.WorkoutWrongGame, 200)]
    [InlineData("stopped workout", ApiCode.WorkoutStopped, 200)]
    [InlineData("stop of a stopped workout", ApiCode.WorkoutStopped, 200)]
    [InlineData("duplicate field", ApiCode.DuplicateField, 200)]
    [InlineData("duplicate _t", ApiCode.DuplicateField, 200)]
    [InlineData("missing _appkey", ApiCode.BadAppKey, 200)]
    [InlineData("another _appkey", ApiCode.BadAppKey, 200)]
    [InlineData("oversized body", ApiCode.BodyTooLarge, 413)]
    [InlineData("malformed escape", ApiCode.MalformedForm, 200)]
    [InlineData("cut-off escape", ApiCode.MalformedForm, 200)]
    [InlineData("pair without =", ApiCode.MalformedForm, 200)]
    [InlineData("empty pair", ApiCode.MalformedForm, 200)]
    [InlineData("invalid UTF-8", ApiCode.MalformedForm, 200)]
    [InlineData("not a form", ApiCode.UnsupportedMediaType, 415)]
    [InlineData("form in another charset", ApiCode.UnsupportedMediaType, 415)]
    [InlineData("game that does not exist", ApiCode.InvalidField, 200)]
    [InlineData("malformed style", ApiCode.InvalidField, 200)]
    [InlineData("negative figure", ApiCode.InvalidField, 200)]
    [InlineData("missing figure", ApiCode.InvalidField, 200)]
    public async Task Refusal_has_its_code_and_a_message(string scenario, int code, int httpStatus)
    {
        // Scenarios move the clock, revoke tokens and stop workouts, so each row needs a server of
        // its own.
        await using var server = await StartServerAsync();
        var (status, body) = await Scenarios[scenario](server);
        Assert.Equal(code, body.Code());
        Assert.Equal(httpStatus, (int)status);
        Assert.NotEmpty(body.GetProperty("message").GetString()!);
        // A refusal has a data property that is JSON null, not a missing one.
        Assert.Equal(JsonValueKind.Null, body.Data().ValueKind);
    }

    /// <summary>
    /// The two starts have the same fields and token and differ in the time stamp and therefore the
    /// signature. They must make two workouts, so the replay check may not go by the fields alone.
    /// </summary>
    [StoreFact]
    public async Task Two_identical_calls_each_with_its_own_time_stamp_both_pass()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        var first = await server.StartWorkoutAsync(token);
        var second = await server.StartWorkoutAsync(token);
        Assert.NotEqual(first, second);
    }

    [StoreFact]
    public async Task A_signature_with_either_of_the_apps_salts_passes()
    {
        const string testSalt = "beta-and-dev-salt-27-chars!";
        await using var server = await StartServerAsync(o => o with { ExtraSalts = [testSalt] });
        // The third salt is the counter-check: without it, a server that ignored signatures would
        // pass this test as well.
        foreach (var (salt, code) in new[] { (server.Salt, ApiCode.Ok), (testSalt, ApiCode.Ok), ("a-third-salt-nobody-holds!!", ApiCode.BadSignature) })
        {
            var form = ClientSigner.Form(salt, Pairs([("fid", "1001")]), null, await server.TimeStampAsync());
            Assert.Equal(code, (await server.PostBodyAsync("/api/index", ClientSigner.Encode(form))).Body.Code());
        }
    }

    [StoreFact]
    public async Task A_refused_signature_does_not_spend_the_time_stamp()
    {
        await using var server = await StartServerAsync();
        // One form is used for both calls, so they carry the same time stamp. If the refused call
        // had used it up, the second would answer ReusedTimeStamp.
        var form = await server.SignedFormAsync(Pairs([("fid", "1001")]));
        var (_, refused) = await server.PostBodyAsync("/api/index", ClientSigner.Encode(With(form, "_sign", new string('f', 32))));
        Assert.Equal(ApiCode.BadSignature, refused.Code());
        var (_, accepted) = await server.PostBodyAsync("/api/index", ClientSigner.Encode(form));
        Assert.Equal(ApiCode.Ok, accepted.Code());
    }

    [StoreFact]
    public async Task Time_stamps_are_unique_and_live_for_five_minutes()
    {
        await using var server = await StartServerAsync();
        var stamps = new List<string>();
        // The clock stands still meanwhile, so the stamps are made at one and the same instant,
        // and time alone cannot make them differ.
        for (var i = 0; i < 20; i++) stamps.Add(await server.TimeStampAsync());
        Assert.Equal(stamps.Count, stamps.Distinct().Count());

        var stamp = stamps[0];
        // Exactly five minutes is still within the lifetime. Together with the stale scenario, one
        // second later, this pins the limit as inclusive.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        var (_, body) = await server.PostBodyAsync("/api/index", ClientSigner.Encode(ClientSigner.Form(server.Salt, Pairs([("fid", "1001")]), null, stamp)));
        Assert.Equal(ApiCode.Ok, body.Code());
    }

    [StoreFact]
    public async Task A_refused_report_leaves_the_workout_as_it_was()
    {
        await using var server = await StartServerAsync();
        var alice = await server.TokenAsync("alice");
        var id = await server.StartWorkoutAsync(alice);
        // A pause with value 40 sets the state that Bob's attempts must not change.
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(alice, id, 1001, 5000, 30, 40)).Code());
        var bob = await server.TokenAsync("bob");
        // Bob tries to stop the workout with lower figures and then to delete it. Both are refused
        // as not found.
        Assert.Equal(ApiCode.WorkoutNotFound, (await server.ReportAsync(bob, id, 1001, 1, 1, 1, stop: true)).Code());
        Assert.Equal(ApiCode.WorkoutNotFound, (await server.PostAsync("/api/fit/times/record/delete", bob, ("id", id))).Code());

        // The date is the clock's starting day in the server's zone, with the month written as one
        // digit. The value must still be 40, not the 1 that Bob sent.
        var day = await server.PostAsync("/api/fit/times/record", alice, ("fid", "1001"), ("date", "2021-3-05"));
        var workout = Assert.Single(day.Data().GetProperty("timesRecordList").EnumerateArray());
        Assert.Equal(40, workout.GetProperty("value").GetInt32());
        // Still open: Alice can stop it.
        Assert.Equal(ApiCode.Ok, (await server.ReportAsync(alice, id, 1001, 6000, 35, 45, stop: true)).Code());
    }

    [StoreFact]
    public async Task The_signature_covers_raw_values_and_ordinal_order_of_every_field()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        // Device fields whose ordinal order differs from a culture's ("_UMID" before "_appSource", "_networkStatus"
        // between "_identify" and "_t"), and a value with the characters a form encodes.
        const string signature = "跳绳 & 深蹲 = 100% +1";
        // The empty avatar stays in the form, so the signature must treat a field without text the
        // same way on both sides.
        var own = Pairs([("_UMID", "umid-1"), ("_networkStatus", "4G"), ("device_model", "Desk Top"), ("nickname", "alice"), ("avatar", ""), ("signature", signature)]);
        var form = await server.SignedFormAsync(own, token);
        var (status, body) = await server.PostBodyAsync("/api/profile/update", ClientSigner.Encode(form));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(ApiCode.Ok, body.Code());
        // The text has to come back unchanged, which shows that "&", "=", "%", "+" and the Chinese
        // characters survive encoding and decoding.
        Assert.Equal(signature, body.Data().GetProperty("user").GetProperty("signature").GetString());

        // The same form with spaces written as "+", as many form encoders do.
        var plusForm = await server.SignedFormAsync(own, token);
        // A second form is needed because the first has spent its time stamp. The spaces are
        // rewritten after signing; the signature still fits because it is computed over the raw
        // values and not over the encoded text.
        var (_, plus) = await server.PostBodyAsync("/api/profile/update", ClientSigner.Encode(plusForm).Replace("%20", "+"));
        Assert.Equal(ApiCode.Ok, plus.Code());
    }

    [StoreFact]
    public async Task Concurrent_reports_on_one_database_all_succeed()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        // Twenty-four workouts are started and stopped in parallel for one user. A failed
        // assertion in any of them surfaces through WhenAll.
        var ids = await Task.WhenAll(Enumerable.Range(0, 24).Select(async i =>
        {
            var id = await server.StartWorkoutAsync(token);
            // Values run from 1 to 24, each different, so a lost or doubled report changes the
            // sum.
            Assert.Equal(ApiCode.Ok, (await server.ReportAsync(token, id, 1001, 1000, 10, i + 1, stop: true)).Code());
            return id;
        }));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        var day = await server.PostAsync("/api/fit/times/record", token, ("fid", "1001"), ("date", "2021-3-05"));
        Assert.Equal(ids.Length, day.Data().GetProperty("count").GetInt32());
        // The day's total must be 1 + 2 + ... + 24 = 300. A lower figure would mean that two stops
        // updated the daily record at once and one overwrote the other.
        Assert.Equal(Enumerable.Range(1, 24).Sum(), day.Data().GetProperty("dailyRecord").GetProperty("value").GetInt32());
    }

    /// <summary>
    /// Sends a pause with valid figures, leaving the token, id and fid as the only possible causes
    /// of a refusal.
    /// </summary>
    private static Task<(HttpStatusCode, JsonElement)> Report(RunningServer s, string token, string id, string fid) =>
        Post(s, "/api/fit/pause", token, [("id", id), ("fid", fid), ("calories", "1000"), ("duration", "10"), ("value", "10")]);

    /// <summary>
    /// Signs with a time stamp fetched at the moment of the call, so a scenario may move the clock
    /// beforehand. Unlike PostAsync on the server, it returns the status without asserting it.
    /// </summary>
    private static async Task<(HttpStatusCode, JsonElement)> Post(RunningServer s, string path, string? token, (string, string)[] own) =>
        await s.PostBodyAsync(path, ClientSigner.Encode(await s.SignedFormAsync(Pairs(own), token)));

    /// <summary>
    /// Returns a new list with the value replaced in place and the order kept. A name that is not
    /// in the form is not added, and the signature is not renewed; callers who need a fitting one
    /// must sign again.
    /// </summary>
    private static List<KeyValuePair<string, string>> With(List<KeyValuePair<string, string>> form, string name, string value) =>
        form.Select(f => f.Key == name ? new KeyValuePair<string, string>(name, value) : f).ToList();

    /// <summary>
    /// Also leaves the old signature in the copy. Removing a name that is not there gives back an
    /// equal list.
    /// </summary>
    private static List<KeyValuePair<string, string>> Without(List<KeyValuePair<string, string>> form, string name) =>
        form.Where(f => f.Key != name).ToList();

    /// <summary>The store these tests run against.</summary>
    protected abstract StoreKind Store { get; }

    /// <summary>
    /// Passes the store of the nested class, so inherited tests run on it. Servers that a scenario
    /// starts directly through StartAsync use SQLite in either case.
    /// </summary>
    private Task<RunningServer> StartServerAsync(Func<ServerOptions, ServerOptions>? configure = null) =>
        RunningServer.StartAsync(configure, store: Store);

    /// <summary>
    /// The test runner does not create the abstract base class, so the inherited tests run only
    /// through the nested classes.
    /// </summary>
    public sealed class OnSqlite : SignedRequestTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    public sealed class OnPostgres : SignedRequestTests, IOnPostgres
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
