/*
 * Sends Login's calls through the real signing and transport code, with only the HTTP handler
 * replaced. The constructor registers the handler and a time stamp answer, configures the client
 * and stores a token; a test then adds its answers, makes a call and awaits Settle. Nothing is
 * delivered until Settle steps the world, so assertions on results have to come after it. What
 * went out is read from the handler's Seen list.
 */
using System.Net;
using System.Web;
using Zumvo.Engine;

namespace Zumvo.Tests.Api;

/// <summary>The whole signed sequence (time stamp, then signed POST) through the real transport over a fake HTTP handler.</summary>
public sealed class SignedRequestTests : IDisposable
{
    /// <summary>
    /// The word SECRET inside lets the log test find a leak by a plain text search.
    /// </summary>
    private const string Token = "user-token-SECRET-1";
    private readonly TestWorld w = new();
    private readonly ApiState state;
    private readonly FakeHttp http = new();

    public SignedRequestTests()
    {
        state = new ApiState(w.World);
        w.World.SetService(new HttpRunnerOptions { Handler = http });
        http.Answer("/api/timestamp/get", "1700000000123");
        // The with expression makes a copy, so the settings shared by the tests stay as they are.
        ApiClient.Configure(w.World, ApiState.Settings with { RequestTimeoutSeconds = 5 });
        Login.SaveToken(Token);
    }

    private Login Login => state.Login;

    public void Dispose()
    {
        if (WebRequestManager.Of(w.World) is { } m) w.World.Destroy(m.GameObject);
    }

    /// <summary>Runs frames until both exchanges of every call have been delivered.</summary>
    private async Task Settle()
    {
        // The manager is looked up on every call because a test may have replaced the one made by
        // the constructor.
        var runner = WebRequestManager.Of(w.World)!.Runner;
        // A call needs two exchanges, and its post can only start once the time stamp has been
        // delivered. Each round waits for the runner to go idle and then steps a frame, so four
        // rounds leave some to spare. The 30 seconds turn a hang into a failure.
        for (var i = 0; i < 4; i++)
        {
            await runner.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
            w.Step();
        }
    }

    /// <summary>
    /// Splitting at the first "=" only keeps a value that contains one whole; decoding then turns
    /// "2%2C100" back into "2,100".
    /// </summary>
    private static List<KeyValuePair<string, string>> Posted(string body) =>
        body.Split('&').Select(p => p.Split('=', 2)).Select(p => new KeyValuePair<string, string>(HttpUtility.UrlDecode(p[0]), HttpUtility.UrlDecode(p[1]))).ToList();

    [Fact]
    public async Task AStartReportIsATimeStampThenASignedPostAndItsAnswerBecomesTheRecord()
    {
        http.Answer("/api/fit/start", "{\"code\":0,\"message\":\"\",\"data\":{\"id\":98765}}");

        Login.HttpStartGame(1001, 2, [100]);
        await Settle();

        Assert.Equal(
            [(HttpMethod.Get, "https://api.rc.test/api/timestamp/get"), (HttpMethod.Post, "https://api.rc.test/api/fit/start")],
            http.Seen.Select(s => (s.Method, s.Url.ToString())));
        var form = Posted(http.Seen[1].Body);
        Assert.Equal(["_appkey", "_appVersion", "_identify", "_appSource", "fid", "style", "token", "_t", "_sign"], form.Select(f => f.Key));
        Assert.Equal("1700000000123", form.Single(f => f.Key == "_t").Value);
        // The signed text is sorted by character code, unlike the form above: _appVersion comes
        // before _appkey because "V" sorts before "k". Style 2 with the list [100] is joined to
        // "2,100".
        var signed = ApiState.ReleaseSalt + "&_appSource=100&_appVersion=7&_appkey=ZVAndroid&_identify=dev1&_t=1700000000123&fid=1001&style=2,100&token=" + Token;
        Assert.Equal(SecurityUtil.MD5Encrypt(signed), form.Single(f => f.Key == "_sign").Value);
        // The server sent the id as a number, and it is kept as text.
        Assert.Equal("98765", Login.StartId);
    }

    [Fact]
    public async Task NoSecretReachesAnyLogLineOfAFullSignedRequest()
    {
        http.Answer("/api/weixin-login", "{\"code\":0,\"data\":{\"token\":\"" + Token + "\"}}");
        http.Answer("/api/fit/stop", "{\"code\":0}");
        using var log = new LogCollector();

        Login.Poster!.Post("/api/weixin-login", [new("unionId", "u1"), new("openId", "o1"), new("accessToken", "grant-SECRET-2")], false, _ => { });
        Login.HttpExitGame("w1", 1002, 3, 60, 10, 77);
        await Settle();

        Assert.Equal(4, http.Seen.Count); // both calls went out, each as two exchanges
        // These two lines are where fields and signature would show, so their presence proves that
        // the search for secrets below has something to search.
        Assert.True(log.Contains("提交表单："));
        Assert.True(log.Contains("sign:"));
        Assert.DoesNotContain(log.Lines, l =>
            l.Message.Contains("SECRET", StringComparison.Ordinal)
            || l.Message.Contains(ApiState.ReleaseSalt, StringComparison.Ordinal)
            || l.Message.Contains(ApiState.TestSalt, StringComparison.Ordinal));
    }

    /// <summary>
    /// The signature covers the time stamp, so without one there is nothing valid to post, whatever
    /// the error status.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.Unauthorized)]
    public async Task AFailedTimeStampMeansTheCallIsNeverSent(HttpStatusCode status)
    {
        http.Answer("/api/timestamp/get", "down", status);
        using var log = new LogCollector();
        Login.HttpStartGame(1001, 1, [60]);
        await Settle();
        Assert.DoesNotContain(http.Seen, s => s.Method == HttpMethod.Post);
        Assert.True(log.Contains("时间戳获取失败"));
    }

    [Fact]
    public async Task AFailedStartLeavesNoRecordAndTheAnswerIsNeverHandedOn()
    {
        // The old record makes the final null meaningful: it has to be cleared, and the id "new"
        // in the body of the 401 must not replace it.
        Login.startGameData = new StartGameData { data = new StartGameData.Data { id = "old" } };
        http.Answer("/api/fit/start", "{\"code\":0,\"data\":{\"id\":\"new\"}}", HttpStatusCode.Unauthorized);
        Login.HttpStartGame(1001, 1, [60]);
        await Settle();
        Assert.Null(Login.startGameData);
    }

    [Fact]
    public async Task TheTimeOutComesFromTheSettings()
    {
        // The constructor has already configured a manager with 5 seconds, so it is removed before
        // the client is configured again with the short limit.
        if (WebRequestManager.Of(w.World) is { } m) w.World.Destroy(m.GameObject);
        ApiClient.Configure(w.World, ApiState.Settings with { RequestTimeoutSeconds = 0.05 });
        // This path never answers, so only the time-out can end the request and call the error
        // callback.
        http.Silent("/api/timestamp/get");
        var failed = false;
        Login.GetTimeStamp(_ => { }, () => failed = true);
        await Settle();
        Assert.True(failed);
        Assert.Equal(TimeSpan.FromSeconds(0.05), WebRequestManager.Of(w.World)!.Runner.Timeout);
    }
}
