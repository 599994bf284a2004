using System.Net;
using Zumvo.Server.Api;
using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>The host around the endpoints: envelopes for every failure, health, options, the salt file and the command line.</summary>
public sealed class HostTests
{
    [Theory]
    [InlineData("GET", "/api/nothing", HttpStatusCode.NotFound, ApiCode.NotFound)]
    [InlineData("POST", "/api/nothing", HttpStatusCode.NotFound, ApiCode.NotFound)]
    [InlineData("GET", "/api/fit/start", HttpStatusCode.MethodNotAllowed, ApiCode.MethodNotAllowed)]
    [InlineData("POST", "/api/timestamp/get", HttpStatusCode.MethodNotAllowed, ApiCode.MethodNotAllowed)]
    [InlineData("GET", "/oss/avatars/1/00000000000000000000000000000000.jpg", HttpStatusCode.NotFound, ApiCode.NotFound)]
    [InlineData("GET", "/oss/../server.db", HttpStatusCode.NotFound, ApiCode.NotFound)]
    public async Task Every_failure_is_an_envelope(string method, string path, HttpStatusCode status, int code)
    {
        await using var server = await RunningServer.StartAsync();
        var (actual, body) = await server.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(status, actual);
        Assert.Equal(code, body.Code());
    }

    [Fact]
    public async Task The_time_stamp_is_bare_text_and_health_answers()
    {
        await using var server = await RunningServer.StartAsync();
        using var stamp = await server.Http.GetAsync("/api/timestamp/get");
        Assert.Equal("text/plain", stamp.Content.Headers.ContentType?.MediaType);
        var text = await stamp.Content.ReadAsStringAsync();
        Assert.DoesNotContain("{", text);
        Assert.Equal(text.Trim(), text);
        using var health = await server.Http.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task Stand_ins_can_be_turned_off()
    {
        await using var server = await RunningServer.StartAsync(o => o with { IdentityStandIns = false });
        using var page = await server.Http.GetAsync("/idp/authorize?provider=qq");
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        var (status, body) = await server.PostBodyAsync("/idp/grant", "provider=qq&account=alice");
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(ApiCode.StandInUnavailable, body.Code());
    }

    [Fact]
    public async Task The_authorisation_page_lists_local_accounts_escaped()
    {
        await using var server = await RunningServer.StartAsync();
        await server.GrantAsync("qq", "alice");
        var page = await server.Http.GetStringAsync("/idp/authorize?provider=qq");
        Assert.Contains("value=\"alice\"", page);
        Assert.Equal(ApiCode.InvalidField, (await server.PostBodyAsync("/idp/grant", "provider=qq&account=%3Cscript%3E")).Body.Code());
        var (status, _) = await server.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/idp/authorize?provider=facebook"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    public static TheoryData<string, Func<ServerOptions, ServerOptions>> UnusableOptions => new()
    {
        { "short salt", o => o with { Salt = "short" } },
        { "salt with a line break", o => o with { Salt = "0123456789abcdef\n0123456789" } },
        { "short extra salt", o => o with { ExtraSalts = ["short"] } },
        { "upload credentials over 15 minutes", o => o with { UploadLifetime = TimeSpan.FromMinutes(16) } },
        { "short signing key", o => o with { SigningKey = new byte[16] } },
        { "no address", o => o with { Urls = [] } },
        { "relative public address", o => o with { PublicUrl = "/zumvo" } },
        { "postgres without a connection string", o => o with { Store = StoreKind.Postgres } },
        { "malformed connection string", o => o with { Store = StoreKind.Postgres, Db = "Hots=db.local;Password=hunter2" } },
    };

    [Theory]
    [MemberData(nameof(UnusableOptions))]
    public async Task Unusable_options_stop_the_start(string why, Func<ServerOptions, ServerOptions> change)
    {
        var dataDir = Directory.CreateTempSubdirectory("zumvo-server-options").FullName;
        try
        {
            var options = change(new ServerOptions { DataDir = dataDir, Salt = "0123456789abcdef0123456789a" });
            var error = await Assert.ThrowsAsync<ArgumentException>(() => ServerHost.StartAsync(options));
            Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
            Assert.DoesNotContain("hunter2", error.ToString());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_salt_file_is_made_once_and_readable_by_the_user_only()
    {
        var dir = Directory.CreateTempSubdirectory("zumvo-salt").FullName;
        try
        {
            var path = Path.Combine(dir, "server", "salt");
            var salt = SaltFile.ReadOrCreate(path);
            Assert.Equal(27, salt.Length);
            Assert.All(salt, c => Assert.InRange(c, '!', '~'));
            Assert.Equal(salt, SaltFile.ReadOrCreate(path));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.NotEqual(salt, SaltFile.ReadOrCreate(Path.Combine(dir, "other")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_command_line_gives_addresses_data_folder_and_settings()
    {
        var dir = Directory.CreateTempSubdirectory("zumvo-server-cli").FullName;
        try
        {
            var config = ServerConfiguration.Load(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--Zumvo:TimeStampLifetime", "00:02:00",
                "--Zumvo:Index:AllowedHosts:0", "h5.zumvo.test", "--Zumvo:Index:Labels:0:Fid", "1001", "--Zumvo:Index:Labels:0:LabelImage", "https://h5.zumvo.test/l.png"]);
            var options = ServerConfiguration.ToOptions(config);
            Assert.Equal(["http://127.0.0.1:0"], options.Urls);
            Assert.Equal(Path.GetFullPath(dir), options.DataDir);
            Assert.Equal(TimeSpan.FromMinutes(2), options.TimeStampLifetime);
            Assert.Equal(SaltFile.ReadOrCreate(Path.Combine(dir, "salt")), options.Salt);
            Assert.DoesNotContain(options.Salt, options.ToString());

            await using var host = await ServerHost.StartAsync(options with { ConfigureLogging = null });
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
            Assert.Equal("ok", await http.GetStringAsync(host.BaseUrl + "/healthz"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--Zumvo:TimeZone", "Nowhere/Atlantis")]
    [InlineData("--Zumvo:TokenLifetime", "a month")]
    [InlineData("--Zumvo:Upload:MaxBytes", "-1")]
    [InlineData("--Zumvo:SigningKey", "not base64!")]
    [InlineData("--Zumvo:Store", "mysql")]
    [InlineData("--Zumvo:Nodes", "two")]
    [InlineData("--Zumvo:Db", "Nonsense=1")]
    [InlineData("--Zumvo:Db", "postgres://user@/no-host")]
    public void A_malformed_setting_is_named_in_the_error(string key, string value)
    {
        var dir = Directory.CreateTempSubdirectory("zumvo-server-cli").FullName;
        try
        {
            var config = ServerConfiguration.Load(["--data-dir", dir, key, value]);
            var error = Assert.Throws<InvalidOperationException>(() => ServerConfiguration.ToOptions(config));
            Assert.Contains(key[2..], error.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("postgres://zumvo:p%40ss@db.local:5433/game?sslmode=disable", "db.local", 5433, "zumvo", "p@ss", "game")]
    [InlineData("postgresql://db.local/game", "db.local", 5432, null, null, "game")]
    [InlineData("Host=/run/zumvo;Username=zumvo;Password=p@ss;Database=game", "/run/zumvo", 5432, "zumvo", "p@ss", "game")]
    public void The_database_is_an_address_or_a_connection_string(string db, string host, int port, string? user, string? password, string database)
    {
        var config = ServerConfiguration.Load(["--data-dir", Path.GetTempPath(), "--Zumvo:Salt", "0123456789abcdef0123456789a", "--store", "postgres", "--db", db]);
        var options = ServerConfiguration.ToOptions(config);
        Assert.Equal(StoreKind.Postgres, options.Store);
        var parsed = new Npgsql.NpgsqlConnectionStringBuilder(options.Db);
        Assert.Equal((host, port, user, password, database), (parsed.Host, parsed.Port, parsed.Username, parsed.Password, parsed.Database));
        Assert.DoesNotContain("p@ss", options.ToString());
    }

    [Theory]
    [InlineData("--store", "postgres", "--db")]
    [InlineData("--db", "Password=hunter2;Hots=db.local", "Zumvo:Db")]
    public void A_postgres_setting_that_cannot_be_used_is_named_and_keeps_its_password(string key, string value, string named)
    {
        var config = ServerConfiguration.Load(["--data-dir", Path.GetTempPath(), "--Zumvo:Salt", "0123456789abcdef0123456789a", key, value]);
        var error = Assert.Throws<InvalidOperationException>(() => ServerConfiguration.ToOptions(config));
        Assert.Contains(named, error.Message);
        Assert.DoesNotContain("hunter2", error.ToString());
    }

    [Fact]
    public async Task An_unreachable_database_stops_the_start_without_its_password()
    {
        var dir = Directory.CreateTempSubdirectory("zumvo-server-db").FullName;
        try
        {
            var options = new ServerOptions
            {
                DataDir = dir,
                Salt = "0123456789abcdef0123456789a",
                Store = StoreKind.Postgres,
                Db = "Host=127.0.0.1;Port=1;Username=zumvo;Password=hunter2;Timeout=5",
            };
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(options));
            Assert.Contains("PostgreSQL", error.Message);
            Assert.DoesNotContain("hunter2", error.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [PostgresFact]
    public async Task The_command_line_runs_the_server_on_postgres()
    {
        var dir = Directory.CreateTempSubdirectory("zumvo-server-cli").FullName;
        await using var database = await TestPostgres.CreateAsync();
        try
        {
            var config = ServerConfiguration.Load(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--store", "postgres", "--db", database.ConnectionString]);
            var options = ServerConfiguration.ToOptions(config);
            await using (var host = await ServerHost.StartAsync(options with { ConfigureLogging = null }))
            {
                using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
                Assert.Equal("ok", await http.GetStringAsync(host.BaseUrl + "/healthz"));
            }
            Assert.False(File.Exists(Path.Combine(dir, "server.db")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
