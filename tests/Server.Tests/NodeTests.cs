/*
 * Starts two servers that share a store, data folder, salt, clock and signing key, and checks that
 * state made on one holds on the other. The tests get the pair from StartNodesAsync, obtain a
 * stamp, token, credential or grant from A, and use it on both nodes. The nested OnSqlite and
 * OnPostgres classes supply the store and inherit the test bodies. NodeSettingTests covers the
 * opposite case, options a server must refuse, both through ServerHost in this process and by
 * running the server as a child process.
 */
using System.Net;
using System.Security.Cryptography;
using Zumvo.Server.Api;
using Zumvo.Server.Tests.Stores;

namespace Zumvo.Server.Tests;

/// <summary>
/// Two nodes on one store with one signing key, as behind a balancer: whatever one issues the other honours, and a
/// single-use value spent on one is spent for both.
/// </summary>
public abstract class NodeTests
{
    /// <summary>
    /// Serves only as the expected prefix of addresses the nodes hand out; the requests themselves
    /// go to each node's own BaseUrl.
    /// </summary>
    private const string Balancer = "http://balancer.zumvo.test";

    [StoreFact]
    public async Task A_time_stamp_from_one_node_is_accepted_once_by_either()
    {
        await using var nodes = await StartNodesAsync();
        var stamp = await nodes.A.TimeStampAsync();
        // The body is encoded once and posted three times as it stands. PostAsync would fetch a
        // new stamp for each call, and no reuse would ever be seen.
        var body = ClientSigner.Encode(ClientSigner.Form(nodes.A.Salt, RunningServer.Pairs([("fid", "1001")]), null, stamp));

        Assert.Equal(ApiCode.Ok, (await nodes.B.PostBodyAsync("/api/index", body)).Body.Code());
        // A issued the stamp but did not receive its first use, so it can refuse here only if that
        // use is visible to both nodes.
        Assert.Equal(ApiCode.ReusedTimeStamp, (await nodes.A.PostBodyAsync("/api/index", body)).Body.Code());
        Assert.Equal(ApiCode.ReusedTimeStamp, (await nodes.B.PostBodyAsync("/api/index", body)).Body.Code());
    }

    [StoreFact]
    public async Task A_token_from_one_node_serves_on_the_other_until_a_sign_out_on_either()
    {
        await using var nodes = await StartNodesAsync();
        var token = await nodes.A.TokenAsync();
        // The workout is started on B, stopped on A and its total of 80 read from B again, so the
        // record crosses the nodes in both directions.
        var id = await nodes.B.StartWorkoutAsync(token);
        Assert.Equal(ApiCode.Ok, (await nodes.A.ReportAsync(token, id, 1001, calories: 12, duration: 60, value: 80, stop: true)).Code());
        Assert.Equal(80, (await nodes.B.PostAsync("/api/fit/daily/record", token, ("fid", "1001"))).Data().GetProperty("totalValue").GetInt32());

        Assert.Equal(ApiCode.Ok, (await nodes.B.PostAsync("/api/logout", token)).Code());
        Assert.Equal(ApiCode.SignInInvalid, (await nodes.A.PostAsync("/api/token/verify", token)).Code());
        Assert.Equal(ApiCode.SignInInvalid, (await nodes.B.PostAsync("/api/fit/start", token, ("fid", "1001"), ("style", "1,60"))).Code());
    }

    [StoreFact]
    public async Task An_upload_credential_from_one_node_opens_its_key_once_on_the_other()
    {
        await using var nodes = await StartNodesAsync();
        var token = await nodes.A.TokenAsync();
        var credentials = await UploadTests.CredentialsAsync(nodes.A, token);
        Assert.Equal(Balancer + "/oss", credentials.Endpoint);
        var jpeg = UploadTests.Jpeg(2000);

        // The credential names the balancer's address, where no server of this test listens, so
        // only Endpoint is replaced; the key and the rest stay as A issued them.
        Assert.Equal(HttpStatusCode.OK, (await UploadTests.PutAsync(nodes.B, credentials with { Endpoint = nodes.B.Host.BaseUrl + "/oss" }, jpeg)).Status);
        // The second picture has another size, so the byte comparison below would also show if the
        // refused upload had overwritten the first.
        var again = await UploadTests.PutAsync(nodes.A, credentials with { Endpoint = nodes.A.Host.BaseUrl + "/oss" }, UploadTests.Jpeg(100));
        Assert.Equal((HttpStatusCode.Conflict, ApiCode.UploadUsed), (again.Status, again.Body.Code()));
        Assert.Equal(jpeg, await nodes.A.Http.GetByteArrayAsync("/oss/" + credentials.Key));

        var profile = await nodes.A.PostAsync("/api/profile/update", token, ("nickname", "alice"), ("avatar", credentials.Key));
        Assert.Equal(Balancer + "/oss/" + credentials.Key, profile.Data().GetProperty("user").GetProperty("avatar").GetString());
    }

    [StoreFact]
    public async Task A_sign_in_grant_from_one_node_is_redeemed_once_on_either()
    {
        await using var nodes = await StartNodesAsync();
        var grant = await nodes.A.GrantAsync("qq", "alice");
        (string, string)[] fields = [("openId", grant["openId"]), ("accessToken", grant["accessToken"])];

        // PostAsync fetches a new time stamp for each of the three calls, so the later refusals
        // come from the spent grant and not from a reused stamp.
        var first = await nodes.B.PostAsync("/api/qq-login", null, fields);
        Assert.Equal(ApiCode.Ok, first.Code());
        Assert.Equal(ApiCode.GrantRefused, (await nodes.A.PostAsync("/api/qq-login", null, fields)).Code());
        Assert.Equal(ApiCode.GrantRefused, (await nodes.B.PostAsync("/api/qq-login", null, fields)).Code());
    }

    /// <summary>The store these tests run against.</summary>
    protected abstract StoreKind Store { get; }

    /// <summary>Two nodes on one store, one data folder (the objects), one salt, one clock and one signing key.</summary>
    private async Task<Nodes> StartNodesAsync()
    {
        // Drawn once outside Node, so both calls of that function put the same key into their
        // options.
        var key = RandomNumberGenerator.GetBytes(32);
        ServerOptions Node(ServerOptions o) => o with { Nodes = 2, SigningKey = key, PublicUrl = Balancer };
        var a = await RunningServer.StartAsync(Node, store: Store);
        try
        {
            // A has already made the folder, salt, clock and, on PostgreSQL, the database; B
            // receives them as arguments and therefore owns none of them. On SQLite a.Db is null
            // and the data folder alone leads B to the same store.
            return new Nodes(a, await RunningServer.StartAsync(Node, dataDir: a.DataDir, salt: a.Salt, clock: a.Clock, store: Store, db: a.Db));
        }
        catch
        {
            // When B fails to start no Nodes record exists to dispose A, so its host, temporary
            // folder and database are released here before the error goes on.
            await a.DisposeAsync();
            throw;
        }
    }

    /// <summary>Node A owns the data folder and the database, so B stops first.</summary>
    private sealed record Nodes(RunningServer A, RunningServer B) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await B.DisposeAsync();
            await A.DisposeAsync();
        }
    }

    public sealed class OnSqlite : NodeTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    public sealed class OnPostgres : NodeTests, IOnPostgres
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}

/// <summary>A node that would have to draw its own key, or would name itself in addresses, refuses to start.</summary>
public sealed class NodeSettingTests
{
    /// <summary>
    /// The string is text the error message must contain. The first row has no signing key, the
    /// second no public address, and the third a node count of zero.
    /// </summary>
    public static TheoryData<string, Func<ServerOptions, ServerOptions>> Refusals => new()
    {
        { "Zumvo:SigningKey", o => o with { Nodes = 2, PublicUrl = "http://balancer.zumvo.test" } },
        { "Zumvo:PublicUrl", o => o with { Nodes = 3, SigningKey = new byte[32] } },
        { "nodes", o => o with { Nodes = 0 } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task More_than_one_node_refuses_to_start_without_what_the_nodes_share(string named, Func<ServerOptions, ServerOptions> change)
    {
        var dataDir = Directory.CreateTempSubdirectory("zumvo-server-nodes").FullName;
        try
        {
            // Goes to ServerHost directly, not through RunningServer, so the test owns the folder
            // and can look into it after the refusal.
            var options = change(new ServerOptions { DataDir = dataDir, Salt = "0123456789abcdef0123456789a" });
            var error = await Assert.ThrowsAsync<ArgumentException>(() => ServerHost.StartAsync(options));
            Assert.Contains(named, error.Message);
            Assert.False(File.Exists(Path.Combine(dataDir, "server.db")), "refused before the store is opened");
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task The_standalone_server_says_in_one_line_why_a_second_node_cannot_start()
    {
        var dataDir = Directory.CreateTempSubdirectory("zumvo-server-nodes").FullName;
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("dotnet")
            {
                ArgumentList =
                {
                    Path.Combine(AppContext.BaseDirectory, "Zumvo.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
                    "--Zumvo:Salt", "0123456789abcdef0123456789a", "--Zumvo:Nodes", "2", "--Zumvo:PublicUrl", "http://balancer.zumvo.test",
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The child inherits this process's environment, where a double underscore stands for
            // the colon in a setting's name. A key set there would supply the very setting the
            // test leaves out.
            start.Environment.Remove("Zumvo__SigningKey");
            using var server = System.Diagnostics.Process.Start(start)!;
            // Both streams are read from before the wait: a child that fills a redirected pipe
            // nobody reads would block and not exit.
            var output = server.StandardOutput.ReadToEndAsync();
            var errors = server.StandardError.ReadToEndAsync();
            // Turns a server that starts after all, and so does not exit, into a cancelled wait
            // and a failed test instead of a hang.
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await server.WaitForExitAsync(guard.Token);

            Assert.Equal(1, server.ExitCode);
            var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("zumvo-server: cannot start: 2 nodes need one shared signing key (Zumvo:SigningKey)", line);
            // ArgumentException adds the parameter's name to its message in the form "(Parameter
            // 'x')"; the line meant for an operator must not carry that.
            Assert.DoesNotContain("Parameter", line);
            Assert.Equal("", await output);
            Assert.False(File.Exists(Path.Combine(dataDir, "server.db")));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
