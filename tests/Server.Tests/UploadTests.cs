/*
 * Drives the upload endpoints of a running test server: it asks for credentials, PUTs a body with
 * them, then reads the key back to see what was stored. The tests sit in an abstract class, and
 * two nested classes run them against SQLite and PostgreSQL by overriding the store that
 * StartServerAsync passes on. A test starts its own server, so stored files and clock changes do
 * not leak between tests. CredentialsAsync and PutAsync carry the two halves of an upload, and the
 * refusal cases are delegates in a dictionary that a theory looks up by name.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Zumvo.Server.Api;

using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>Upload credentials: one JPEG under the user's prefix, up to the cap, within 15 minutes; everything else refused.</summary>
public abstract class UploadTests
{
    /// <summary>The <c>OssData</c> fields a client uploads with.</summary>
    public sealed record Credentials(string Endpoint, string Key, string SecurityToken, string Expiration);

    /// <summary>
    /// Walks the accepted path at its outer limits: a body of exactly the cap, 65,536 bytes, sent
    /// 14 minutes 59 seconds after the credentials were given. The refusal theory holds the other
    /// side of both limits, one byte more and 15 minutes 1 second.
    /// </summary>
    [StoreFact]
    public async Task Credentials_allow_one_jpeg_under_the_users_prefix()
    {
        await using var server = await StartServerAsync(o => o with { UploadMaxBytes = 64 * 1024 });
        var token = await server.TokenAsync();
        var uid = (await server.PostAsync("/api/token/verify", token)).Data().GetProperty("user").GetProperty("uid").GetInt32();
        var answer = await server.PostAsync("/api/upload/get-token", null, ("type", "1"), ("fileName", "head.jpg"), ("token", token));
        Assert.Equal(ApiCode.Ok, answer.Code());
        var data = answer.Data();
        // Checks the kinds first, because Read suppresses null warnings and would let a JSON null
        // through into the record.
        foreach (var member in new[] { "accessKeyId", "securityToken", "bucket", "accessKeySecret", "expiration", "key", "endpoint" })
            Assert.Equal(JsonValueKind.String, data.GetProperty(member).ValueKind);
        var credentials = Read(data);
        Assert.Equal(server.Host.BaseUrl + "/oss", credentials.Endpoint);
        Assert.StartsWith($"avatars/{uid}/", credentials.Key);
        var expiration = DateTimeOffset.Parse(credentials.Expiration, System.Globalization.CultureInfo.InvariantCulture);
        // An upper bound only, so a shorter life would pass here; the upload after 14:59 below
        // supplies the lower bound.
        Assert.True(expiration <= server.Clock.GetUtcNow() + TimeSpan.FromMinutes(15));

        // Moves the server's test clock, so nothing really waits.
        server.Clock.Advance(TimeSpan.FromMinutes(14) + TimeSpan.FromSeconds(59));
        var jpeg = Jpeg(64 * 1024);
        var (status, body) = await PutAsync(server, credentials, jpeg);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(ApiCode.Ok, body.Code());

        using var stored = await server.Http.GetAsync("/oss/" + credentials.Key);
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        Assert.Equal("image/jpeg", stored.Content.Headers.ContentType?.MediaType);
        Assert.Equal(jpeg, await stored.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// One refusal case: it may prepare the server, then returns the answer to the PUT that must
    /// fail. The other credentials belong to a second user.
    /// </summary>
    private delegate Task<(HttpStatusCode Status, JsonElement Body)> PutScenario(RunningServer server, Credentials credentials, Credentials other);

    /// <summary>
    /// The keys must match the names in the theory's InlineData exactly, or the lookup throws.
    /// Delegates cannot be attribute arguments, which is why the theory passes names.
    /// </summary>
    private static readonly Dictionary<string, PutScenario> Refusals = new()
    {
        ["the key a second time"] = async (s, c, _) =>
        {
            // The first PUT has to succeed, so that the refusal of the second can only come from
            // the reuse of the key.
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(s, c, Jpeg(100))).Status);
            return await PutAsync(s, c, Jpeg(200));
        },
        ["another key under the same prefix"] = (s, c, _) => PutAsync(s, c with { Key = c.Key[..^36] + "0123456789abcdef0123456789abcdef.jpg" }, Jpeg(100)),
        ["another user's key"] = (s, c, other) => PutAsync(s, c with { Key = other.Key }, Jpeg(100)),
        ["no credential"] = (s, c, _) => PutAsync(s, c with { SecurityToken = "" }, Jpeg(100)),
        ["a forged credential"] = (s, c, _) => PutAsync(s, c with { SecurityToken = c.SecurityToken[..^2] + (c.SecurityToken[^2] == 'A' ? "BA" : "AA") }, Jpeg(100)),
        ["after 15 minutes"] = (s, c, _) =>
        {
            s.Clock.Advance(TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(1));
            return PutAsync(s, c, Jpeg(100));
        },
        ["a PNG declared as JPEG"] = (s, c, _) => PutAsync(s, c, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]),
        ["a JPEG declared as PNG"] = (s, c, _) => PutAsync(s, c, Jpeg(100), "image/png"),
        ["one byte over the cap"] = (s, c, _) => PutAsync(s, c, Jpeg(64 * 1024 + 1)),
        ["an empty body"] = (s, c, _) => PutAsync(s, c, []),
        ["a key outside the storage"] = (s, c, _) => PutAsync(s, c with { Key = "avatars/1/..%2F..%2F..%2Fserver.db" }, Jpeg(100)),
    };

    /// <summary>
    /// The code and the HTTP status are checked separately because they do not map one to one:
    /// UploadRefused comes with 403 in most rows but with 404 for the key outside the storage.
    /// </summary>
    [StoreTheory]
    [InlineData("the key a second time", ApiCode.UploadUsed, 409)]
    [InlineData("another key under the same prefix", ApiCode.UploadRefused, 403)]
    [InlineData("another user's key", ApiCode.UploadRefused, 403)]
    [InlineData("no credential", ApiCode.UploadRefused, 403)]
    [InlineData("a forged credential", ApiCode.UploadRefused, 403)]
    [InlineData("after 15 minutes", ApiCode.UploadRefused, 403)]
    [InlineData("a PNG declared as JPEG", ApiCode.UnsupportedMediaType, 415)]
    [InlineData("a JPEG declared as PNG", ApiCode.UnsupportedMediaType, 415)]
    [InlineData("one byte over the cap", ApiCode.BodyTooLarge, 413)]
    [InlineData("an empty body", ApiCode.UnsupportedMediaType, 415)]
    [InlineData("a key outside the storage", ApiCode.UploadRefused, 404)]
    public async Task An_upload_outside_the_credentials_is_refused(string scenario, int code, int httpStatus)
    {
        await using var server = await StartServerAsync(o => o with { UploadMaxBytes = 64 * 1024 });
        // Both sets of credentials are fetched before the scenario runs, so a scenario that moves
        // the clock ages them together.
        var credentials = await CredentialsAsync(server, await server.TokenAsync("alice"));
        var other = await CredentialsAsync(server, await server.TokenAsync("bob"));
        var (status, body) = await Refusals[scenario](server, credentials, other);
        Assert.Equal(code, body.Code());
        Assert.Equal(httpStatus, (int)status);
        Assert.NotEmpty(body.GetProperty("message").GetString()!);

        // Nothing new was stored: the keys hold nothing, or what the first upload put there.
        using var stored = await server.Http.GetAsync("/oss/" + credentials.Key);
        // Jpeg is deterministic, so calling it again rebuilds the first upload's 100 bytes; the
        // refused second body had 200.
        if (scenario == "the key a second time") Assert.Equal(Jpeg(100), await stored.Content.ReadAsByteArrayAsync());
        else Assert.Equal(HttpStatusCode.NotFound, stored.StatusCode);
        // Matters most for the scenario that aims at the other user's key, where a wrongly
        // accepted body would appear here.
        using var others = await server.Http.GetAsync("/oss/" + other.Key);
        Assert.Equal(HttpStatusCode.NotFound, others.StatusCode);
    }

    [StoreTheory]
    [InlineData("2", "head.jpg", ApiCode.InvalidField)]
    [InlineData("1", "head.png", ApiCode.InvalidField)]
    [InlineData("1", "", ApiCode.InvalidField)]
    public async Task Credentials_are_only_for_a_jpeg_head_image(string type, string fileName, int code)
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        var answer = await server.PostAsync("/api/upload/get-token", null, ("type", type), ("fileName", fileName), ("token", token));
        Assert.Equal(code, answer.Code());
    }

    /// <summary>
    /// Signs out first and then sends the same token as a form field, which shows that the field is
    /// checked against live sign-ins and not only for its form.
    /// </summary>
    [StoreFact]
    public async Task Credentials_need_a_live_token()
    {
        await using var server = await StartServerAsync();
        var token = await server.TokenAsync();
        Assert.Equal(ApiCode.Ok, (await server.PostAsync("/api/logout", token)).Code());
        var answer = await server.PostAsync("/api/upload/get-token", null, ("type", "1"), ("fileName", "head.jpg"), ("token", token));
        Assert.Equal(ApiCode.SignInInvalid, answer.Code());
    }

    /// <summary>
    /// Asserts success itself, so a failed setup is reported here and not as a confusing refusal
    /// later.
    /// </summary>
    public static async Task<Credentials> CredentialsAsync(RunningServer server, string token)
    {
        var answer = await server.PostAsync("/api/upload/get-token", null, ("type", "1"), ("fileName", "head.jpg"), ("token", token));
        Assert.Equal(ApiCode.Ok, answer.Code());
        return Read(answer.Data());
    }

    /// <summary>PUT {endpoint}/{key} with the security token, as an uploader does.</summary>
    public static Task<(HttpStatusCode Status, JsonElement Body)> PutAsync(RunningServer server, Credentials credentials, byte[] body, string contentType = "image/jpeg")
    {
        // The key is appended without escaping, so a scenario's percent-encoded slashes reach the
        // server as written instead of being folded away as dot segments.
        var request = new HttpRequestMessage(HttpMethod.Put, credentials.Endpoint + "/" + credentials.Key) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        // An empty token leaves the header out altogether, which is how the scenario without a
        // credential works.
        if (credentials.SecurityToken.Length > 0) request.Headers.Add("x-oss-security-token", credentials.SecurityToken);
        return server.SendAsync(request);
    }

    /// <summary>Bytes that start as a JPEG does, <paramref name="length"/> long.</summary>
    public static byte[] Jpeg(int length)
    {
        var bytes = new byte[length];
        // The cast keeps the low byte, so the values wrap: index 8 gives 255 and index 9 gives
        // 286, stored as 30.
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + 7);
        // Runs after the fill to overwrite its first four bytes. Below four bytes there is no JPEG
        // start, and length 0 gives an empty array.
        if (length >= 4) (bytes[0], bytes[1], bytes[2], bytes[3]) = (0xFF, 0xD8, 0xFF, 0xE0);
        return bytes;
    }

    /// <summary>
    /// A missing member throws in GetProperty, which fails the test at once.
    /// </summary>
    private static Credentials Read(JsonElement data) => new(
        data.GetProperty("endpoint").GetString()!, data.GetProperty("key").GetString()!,
        data.GetProperty("securityToken").GetString()!, data.GetProperty("expiration").GetString()!);

    /// <summary>The store these tests run against.</summary>
    protected abstract StoreKind Store { get; }

    private Task<RunningServer> StartServerAsync(Func<ServerOptions, ServerOptions>? configure = null) =>
        RunningServer.StartAsync(configure, store: Store);

    public sealed class OnSqlite : UploadTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    /// <summary>
    /// The IOnPostgres interface marks the class so that its tests are skipped while no PostgreSQL
    /// server is set up.
    /// </summary>
    public sealed class OnPostgres : UploadTests, IOnPostgres
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
