/*
 * Sends profile updates to a running server and compares the stored user with what was sent. Each
 * test starts a server of its own through StartServerAsync, signs in, posts to the update call,
 * and checks the answer or a later fetch, mostly through AssertUser. Avatar tests first obtain
 * credentials and upload a picture with the helpers of UploadTests. OnSqlite and OnPostgres name
 * the store, so the same bodies run against both databases.
 */
using System.Text.Json;
using Zumvo.Server.Api;

using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>Profile updates: what is taken, what is refused, and that a refusal changes nothing.</summary>
public abstract class ProfileTests
{
    [StoreFact]
    public async Task An_update_is_kept_and_fields_not_sent_stay()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        // The birth date is sent as 1990-3-5 and must come back padded as 1990-03-05.
        var updated = await server.PostAsync("/api/profile/update", token,
            ("nickname", "跳绳小王"), ("avatar", ""), ("signature", "每天一千个"), ("gender", "2"), ("birthDate", "1990-3-5"), ("height", "170"), ("weight", "65500"));
        Assert.Equal(ApiCode.Ok, updated.Code());
        AssertUser(updated.Data().GetProperty("user"), "跳绳小王", "每天一千个", 2, "1990-03-05", 170, 65500);

        // The editor sends only what is set: gender, birth date, height and weight stay when absent.
        Assert.Equal(ApiCode.Ok, (await server.PostAsync("/api/profile/update", token, ("nickname", "小王"), ("avatar", ""), ("signature", ""))).Code());
        // Fetched in a separate request, so this checks what was stored and not just what the
        // update echoed. The empty signature was sent and therefore clears the old text, while the
        // absent fields keep their values.
        var fetched = await server.PostAsync("/api/profile/get", token);
        AssertUser(fetched.Data().GetProperty("user"), "小王", "", 2, "1990-03-05", 170, 65500);
    }

    /// <summary>
    /// Several rows sit just outside a limit: a nickname of 21 characters, a signature of 61,
    /// heights of 49 and 251. The clock stands at 5 March 2021 in the test zone, so a birth date of
    /// that day is refused like the one after it.
    /// </summary>
    [StoreTheory]
    [InlineData("nickname", "")]
    [InlineData("nickname", "一二三四五六七八九十一二三四五六七八九十一")]
    [InlineData("nickname", "<b>bold</b>")]
    [InlineData("nickname", "tab\there")]
    [InlineData("nickname", " leading")]
    [InlineData("nickname", "emoji😀")]
    [InlineData("gender", "0")]
    [InlineData("gender", "3")]
    [InlineData("gender", "男")]
    [InlineData("birthDate", "2021-03-05")] // today in the zone
    [InlineData("birthDate", "2021-3-06")]
    [InlineData("birthDate", "1899-12-31")]
    [InlineData("birthDate", "1990-2-30")]
    [InlineData("birthDate", "yesterday")]
    [InlineData("height", "49")]
    [InlineData("height", "251")]
    [InlineData("height", "170.5")]
    [InlineData("weight", "19999")]
    [InlineData("weight", "300001")]
    [InlineData("weight", "65.5")]
    [InlineData("signature", "一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一")]
    [InlineData("signature", "two\nlines")]
    [InlineData("avatar", "https://elsewhere.example/head.jpg")]
    [InlineData("avatar", "avatars/1/00000000000000000000000000000000.jpg")]
    public async Task A_field_outside_its_rules_is_refused_and_nothing_changes(string field, string value)
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        // These values are acceptable together, and the line below replaces or adds the one under
        // test, so the refusal can only come from that field.
        var fields = new Dictionary<string, string> { ["nickname"] = "valid", ["avatar"] = "", ["signature"] = "ok", ["height"] = "180" };
        fields[field] = value;
        var answer = await server.PostAsync("/api/profile/update", token, [.. fields.Select(f => (f.Key, f.Value))]);
        Assert.Equal(ApiCode.InvalidProfile, answer.Code());
        Assert.NotEmpty(answer.GetProperty("message").GetString()!);
        // The fetch must show the account as sign-in made it. The valid nickname, signature and
        // height of 180 sent along with the bad field would appear here if an update were applied
        // in part.
        AssertUser((await server.PostAsync("/api/profile/get", token)).Data().GetProperty("user"), "alice", "", 0, "", 0, 0);
    }

    /// <summary>
    /// A null refusal means the signature is accepted. The joiner U+200D and the selector U+FE0F
    /// are invisible but hold emoji sequences together, so they must pass, while direction
    /// characters such as U+202E are refused. U+2029 separates paragraphs and gets the same message
    /// as a line break.
    /// </summary>
    [StoreTheory]
    [InlineData("跑步中🏃\u200D\u2640\uFE0F", null)]
    [InlineData("爱心❤\uFE0F家人👨\u200D👩\u200D👧", null)]
    [InlineData("two\nlines", "签名不能换行")]
    [InlineData("para\u2029graph", "签名不能换行")]
    [InlineData("abc\u202Eevil", "签名不能含有控制字符或文字方向字符")]
    [InlineData("iso\u2066late", "签名不能含有控制字符或文字方向字符")]
    [InlineData("bell\u0007", "签名不能含有控制字符或文字方向字符")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一", "签名最多60个字")]
    public async Task A_signature_takes_emoji_sequences_and_a_refusal_names_its_reason(string signature, string? refusal)
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        var answer = await server.PostAsync("/api/profile/update", token, ("nickname", "alice"), ("avatar", ""), ("signature", signature));
        if (refusal is null)
        {
            Assert.Equal(ApiCode.Ok, answer.Code());
            // The text must return unchanged; a lost joiner would split one emoji into several.
            Assert.Equal(signature, answer.Data().GetProperty("user").GetProperty("signature").GetString());
        }
        else
        {
            Assert.Equal(ApiCode.InvalidProfile, answer.Code());
            Assert.Equal(refusal, answer.GetProperty("message").GetString());
        }
    }

    [StoreFact]
    public async Task The_avatar_is_an_object_uploaded_with_this_users_credentials()
    {
        await using var server = await StartServerAsync();
        var alice = await server.TokenAsync("alice");
        var bob = await server.TokenAsync("bob");
        // Bob's picture really is uploaded, so when Alice is refused its key below the cause is
        // whose key it is, not a missing object.
        var bobs = await UploadTests.CredentialsAsync(server, bob);
        Assert.Equal(200, (int)(await UploadTests.PutAsync(server, bobs, UploadTests.Jpeg(100))).Status);
        // The reverse case: the key was issued to Alice, but nothing has been stored under it.
        var issuedNotUploaded = await UploadTests.CredentialsAsync(server, alice);

        Assert.Equal(ApiCode.InvalidProfile, (await server.PostAsync("/api/profile/update", alice, ("nickname", "alice"), ("avatar", bobs.Key))).Code());
        Assert.Equal(ApiCode.InvalidProfile, (await server.PostAsync("/api/profile/update", alice, ("nickname", "alice"), ("avatar", issuedNotUploaded.Key))).Code());

        var own = await UploadTests.CredentialsAsync(server, alice);
        Assert.Equal(200, (int)(await UploadTests.PutAsync(server, own, UploadTests.Jpeg(100))).Status);
        var saved = await server.PostAsync("/api/profile/update", alice, ("nickname", "alice"), ("avatar", own.Key));
        Assert.Equal(ApiCode.Ok, saved.Code());
        var url = saved.Data().GetProperty("user").GetProperty("avatar").GetString()!;
        Assert.Equal(own.Endpoint + "/" + own.Key, url);
        using var image = await server.Http.GetAsync(url);
        // Builds the picture a second time to compare, which relies on Jpeg giving the same bytes
        // for the same size.
        Assert.Equal(UploadTests.Jpeg(100), await image.Content.ReadAsByteArrayAsync());

        // Saving again with the avatar as the profile answered it keeps it.
        var again = await server.PostAsync("/api/profile/update", alice, ("nickname", "alice2"), ("avatar", url));
        Assert.Equal(ApiCode.Ok, again.Code());
        Assert.Equal(url, again.Data().GetProperty("user").GetProperty("avatar").GetString());
        // Clearing it is not an update the editor makes.
        Assert.Equal(ApiCode.InvalidProfile, (await server.PostAsync("/api/profile/update", alice, ("nickname", "alice"), ("avatar", ""))).Code());
    }

    /// <summary>
    /// Expects all six fields to be present: GetProperty throws on a missing one, and GetInt32 on a
    /// number sent as text. For a user who has set nothing, the expected values are empty strings
    /// and zeros.
    /// </summary>
    private static void AssertUser(JsonElement user, string nickname, string signature, int gender, string birthDate, int height, int weight)
    {
        Assert.Equal(nickname, user.GetProperty("nickname").GetString());
        Assert.Equal(signature, user.GetProperty("signature").GetString());
        Assert.Equal(gender, user.GetProperty("gender").GetInt32());
        Assert.Equal(birthDate, user.GetProperty("birthDate").GetString());
        Assert.Equal(height, user.GetProperty("height").GetInt32());
        Assert.Equal(weight, user.GetProperty("weight").GetInt32());
    }

    /// <summary>The store these tests run against.</summary>
    protected abstract StoreKind Store { get; }

    /// <summary>
    /// Passes on the store chosen by the derived class. No folder or database is given, so each
    /// call starts with an empty store.
    /// </summary>
    private Task<RunningServer> StartServerAsync(Func<ServerOptions, ServerOptions>? configure = null) =>
        RunningServer.StartAsync(configure, store: Store);

    /// <summary>
    /// xUnit does not run the abstract base itself; its tests run through this class and its
    /// sibling.
    /// </summary>
    public sealed class OnSqlite : ProfileTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    public sealed class OnPostgres : ProfileTests, IOnPostgres
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
