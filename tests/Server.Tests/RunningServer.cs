using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>
/// A real server on 127.0.0.1 with an ephemeral port, a temporary data folder, a fresh salt, a manual clock and
/// a zone eight hours east of UTC, over SQLite in the data folder or a new PostgreSQL database; with the client calls
/// the tests make against it.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>The journals' zone in these tests: UTC+8, so a local midnight is 16:00 UTC of the day before.</summary>
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+08", TimeSpan.FromHours(8), "Test+08", "Test+08");

    /// <summary>Where the clock starts: 2021-03-05 10:00 in <see cref="Zone"/>.</summary>
    public static readonly DateTimeOffset Start = new(2021, 3, 5, 10, 0, 0, TimeSpan.FromHours(8));

    private RunningServer(ServerHost host, string dataDir, string salt, ManualClock clock, bool ownsDataDir, TestPostgres? ownDatabase, string? db)
    {
        Db = db;
        OwnDatabase = ownDatabase;
        Host = host;
        DataDir = dataDir;
        Salt = salt;
        Clock = clock;
        OwnsDataDir = ownsDataDir;
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(host.BaseUrl) };
    }

    public ServerHost Host { get; }

    public string DataDir { get; }

    public string Salt { get; }

    public ManualClock Clock { get; }

    /// <summary>The PostgreSQL connection string the server uses; none on SQLite.</summary>
    public string? Db { get; }

    public HttpClient Http { get; }

    private bool OwnsDataDir { get; }

    private TestPostgres? OwnDatabase { get; }

    /// <summary>
    /// Starts a server; <paramref name="configure"/> may change the options (its data folder, salt, clock and store are
    /// set). On PostgreSQL it uses <paramref name="db"/>, or a database of its own, dropped when it is disposed.
    /// </summary>
    public static async Task<RunningServer> StartAsync(Func<ServerOptions, ServerOptions>? configure = null, string? dataDir = null, string? salt = null,
        ManualClock? clock = null, StoreKind store = StoreKind.Sqlite, string? db = null)
    {
        var ownDatabase = store == StoreKind.Postgres && db is null ? await TestPostgres.CreateAsync() : null;
        db ??= ownDatabase?.ConnectionString;
        var owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("zumvo-server-test").FullName;
        salt ??= Convert.ToBase64String(RandomNumberGenerator.GetBytes(20))[..27];
        clock ??= new ManualClock(Start);
        var options = new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataDir = dataDir,
            Salt = salt,
            TimeZone = Zone,
            Clock = clock,
            Store = store,
            Db = store == StoreKind.Postgres ? db : null,
        };
        if (configure is not null) options = configure(options);
        try
        {
            var host = await ServerHost.StartAsync(options);
            return new RunningServer(host, dataDir, salt, clock, owns, ownDatabase, options.Db);
        }
        catch
        {
            if (ownDatabase is not null) await ownDatabase.DisposeAsync();
            if (owns) Directory.Delete(dataDir, recursive: true);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (OwnsDataDir) Directory.Delete(DataDir, recursive: true);
        if (OwnDatabase is not null) await OwnDatabase.DisposeAsync();
    }

    /// <summary>GET "/api/timestamp/get": the bare stamp text.</summary>
    public async Task<string> TimeStampAsync()
    {
        using var response = await Http.GetAsync("/api/timestamp/get");
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The full signed form for a request, with a newly fetched time stamp.</summary>
    public async Task<List<KeyValuePair<string, string>>> SignedFormAsync(IEnumerable<KeyValuePair<string, string>> own, string? token = null) =>
        ClientSigner.Form(Salt, own, token, await TimeStampAsync());

    /// <summary>The signed request as the app sends it; the envelope answered.</summary>
    public async Task<JsonElement> PostAsync(string path, string? token = null, params (string Name, string Value)[] own)
    {
        var (status, body) = await PostBodyAsync(path, ClientSigner.Encode(await SignedFormAsync(Pairs(own), token)));
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>Posts a body as it stands; the HTTP status and the envelope answered.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> PostBodyAsync(string path, string body, string contentType = "application/x-www-form-urlencoded")
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return await SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content });
    }

    /// <summary>Sends a request; the HTTP status and the JSON envelope answered.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await Http.SendAsync(request))
        {
            var text = await response.Content.ReadAsStringAsync();
            Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType);
            return (response.StatusCode, Envelope.Parse(text));
        }
    }

    /// <summary>Signs in with a fresh stand-in grant for <paramref name="account"/>; the <c>LoginData</c> envelope.</summary>
    public async Task<JsonElement> SignInAsync(string provider = "qq", string account = "alice")
    {
        var grant = await GrantAsync(provider, account);
        return provider switch
        {
            "weixin" => await PostAsync("/api/weixin-login", null, ("unionId", grant["unionId"]), ("openId", grant["openId"]), ("accessToken", grant["accessToken"])),
            "qq" => await PostAsync("/api/qq-login", null, ("openId", grant["openId"]), ("accessToken", grant["accessToken"])),
            _ => await PostAsync("/api/apple-login", null, ("username", grant["username"]), ("identityToken", grant["identityToken"])),
        };
    }

    /// <summary>Signs in and returns the token.</summary>
    public async Task<string> TokenAsync(string account = "alice")
    {
        var login = await SignInAsync("qq", account);
        Assert.Equal(0, login.GetProperty("code").GetInt32());
        return login.GetProperty("data").GetProperty("token").GetString()!;
    }

    /// <summary>A grant of the stand-in for <paramref name="provider"/>, as its fields.</summary>
    public async Task<Dictionary<string, string>> GrantAsync(string provider, string account)
    {
        var (status, body) = await PostBodyAsync("/idp/grant", ClientSigner.Encode(Pairs([("provider", provider), ("account", account)])));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, body.GetProperty("code").GetInt32());
        return body.GetProperty("data").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    /// <summary>Starts a workout; its id as answered.</summary>
    public async Task<string> StartWorkoutAsync(string token, int fid = 1001, string style = "1,60")
    {
        var answer = await PostAsync("/api/fit/start", token, ("fid", Text(fid)), ("style", style));
        Assert.Equal(0, answer.GetProperty("code").GetInt32());
        return answer.GetProperty("data").GetProperty("id").GetString()!;
    }

    /// <summary>Reports figures (pause, or stop when <paramref name="stop"/>); the envelope.</summary>
    public Task<JsonElement> ReportAsync(string token, string id, int fid, int calories, int duration, int value, int? score = null, bool stop = false)
    {
        var fields = new List<(string, string)> { ("id", id), ("fid", Text(fid)), ("calories", Text(calories)), ("duration", Text(duration)), ("value", Text(value)) };
        if (score is { } s) fields.Add(("score", Text(s)));
        return PostAsync(stop ? "/api/fit/stop" : "/api/fit/pause", token, [.. fields]);
    }

    public static IEnumerable<KeyValuePair<string, string>> Pairs(IEnumerable<(string Name, string Value)> fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value));

    public static string Text(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
