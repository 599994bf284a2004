/*
 * Checks that the HTTP runner bounds what a server can make it read, both for answers kept in
 * memory and for downloads to a file. Each test builds a runner with a cap of 1000 bytes over a
 * fake handler, whose body counts the bytes it gave. The request is started and awaited, and then
 * the main thread queue is drained, since the callback that delivers the response runs there. The
 * asserts compare the response, the captured log, the byte count and the files on disk.
 */
using System.Net;

namespace Zumvo.Engine.Tests.Http;

/// <summary>Answers a hostile or broken server may give: too long, endless, lying about their length, trickling.</summary>
public sealed class HostileAnswerTests : IDisposable
{
    private const long Cap = 1000;
    /// <summary>
    /// Larger than the cap, so a single read can pass it: an endless body may give 8192 bytes at
    /// once, and the tests allow up to Cap + Piece = 9192.
    /// </summary>
    private const int Piece = 8192;
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30); // only keeps a broken test from hanging

    private readonly MainThreadQueue queue = new();
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-hostile-").FullName;
    private readonly List<HttpRunner> runners = [];

    public void Dispose()
    {
        // Runners go first, so that their requests are ended before the directory they may write
        // to is deleted.
        foreach (var r in runners) r.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private HttpRunner Runner(HttpMessageHandler handler, TimeSpan? timeout = null)
    {
        // Both caps get the same value, so one set of expectations serves answers in memory and
        // downloads.
        var r = new HttpRunner(queue, new HttpRunnerOptions
        {
            Handler = handler,
            Timeout = timeout ?? HttpRunnerOptions.DefaultTimeout,
            MaxBodyBytes = Cap,
            MaxDownloadBytes = Cap,
        });
        runners.Add(r);
        return r;
    }

    /// <summary>Runs the request, then the main thread's share with the log captured.</summary>
    private async Task<(HttpResponse Response, LogCapture Log)> Run(Func<Action<HttpResponse>, HttpRequestHandle> start)
    {
        // Set by the callback during Drain, on this thread. It is still null after Completion, so
        // the assert must come after the drain.
        HttpResponse? got = null;
        var handle = start(r => got = r);
        await handle.Completion.WaitAsync(Guard);
        var log = Log.Capture();
        queue.Drain();
        // Ends the capture before returning; the callers still read the collected lines.
        log.Dispose();
        Assert.NotNull(got);
        return (got, log);
    }

    public static TheoryData<string, long?, long?, HttpStatusCode, bool> Answers => new()
    {
        // what, announced length, bytes the body has (none: endless), status, delivered whole
        { "under the cap", 999, 999, HttpStatusCode.OK, true },
        { "at the cap", Cap, Cap, HttpStatusCode.OK, true },
        { "under the cap, no length", null, 999, HttpStatusCode.OK, true },
        { "at the cap, no length", null, Cap, HttpStatusCode.OK, true },
        { "one over the cap", Cap + 1, Cap + 1, HttpStatusCode.OK, false },
        { "one over the cap, no length", null, Cap + 1, HttpStatusCode.OK, false },
        { "endless, no length", null, null, HttpStatusCode.OK, false },
        { "300 MB announced", 300_000_000, null, HttpStatusCode.OK, false },
        { "endless error page", null, null, HttpStatusCode.InternalServerError, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AnAnswerOverTheCapIsRefusedWhileItStreamsIn(string what, long? announced, long? size, HttpStatusCode status, bool whole)
    {
        var body = new HostileBody(size, Piece);
        var (got, log) = await Run(done => Runner(FakeHandler.Body(body, announced, status)).Get("http://api.test/api/index?token=s3cr3t", done));

        // A null size is not <= Cap either, so an endless body counts as over the cap: null gives
        // true, 1000 gives false, 1001 gives true.
        var overCap = size is not <= Cap;
        // The endless error page fails for its status as well, yet it must still be reported as
        // too large, which the next assert checks.
        Assert.True(got.Ok == (whole && status < HttpStatusCode.BadRequest), what);
        Assert.Equal(overCap, got.TooLarge);
        if (whole) Assert.Equal(size, got.Bytes.Length);
        else Assert.Empty(got.Bytes);
        // Refused as soon as the cap is passed: an announced length over it is not read at all.
        Assert.InRange(body.Given, 0, announced > Cap ? 0 : Cap + Piece);
        if (overCap)
        {
            // Exactly one error is expected, naming the address and the cap but not the token in
            // the query.
            var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("http://api.test/api/index", line.Message, StringComparison.Ordinal);
            Assert.Contains($"over the cap of {Cap} bytes", line.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("s3cr3t", line.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ABodyLongerThanItsAnnouncedLengthFails()
    {
        // 500 bytes stay under the cap of 1000, so what fails here is the mismatch with the
        // announced 10, and TooLarge must remain false.
        var (got, _) = await Run(done => Runner(FakeHandler.Body(new HostileBody(500), length: 10)).Get("http://api.test/x", done));
        Assert.False(got.Ok);
        Assert.False(got.TooLarge);
        Assert.Contains("longer than", got.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    [InlineData("PUT")]
    public async Task EveryKindOfRequestIsCapped(string method)
    {
        // No length is announced and the body is endless, so the cap alone can end the request,
        // whichever method sent it.
        var runner = Runner(FakeHandler.Body(new HostileBody(null)));
        var (got, _) = await Run(done => method switch
        {
            "GET" => runner.Get("http://api.test/x", done),
            "POST" => runner.PostForm("http://api.test/x", [new("fid", "1001")], done),
            _ => runner.Put("http://store.test/x", [1, 2, 3], "image/jpeg", done),
        });
        Assert.False(got.Ok);
        Assert.True(got.TooLarge);
    }

    [Theory]
    [InlineData(10, 11, false)]     // a tighter cap of the request
    [InlineData(5000, 3000, true)]  // a wider one, past the runner's
    [InlineData(0, Cap + 1, false)] // none: the runner's
    public async Task ARequestMaySetItsOwnCap(long maxBytes, long size, bool ok)
    {
        // The cap passed with the request wins over the runner's 1000 in both directions: 11 bytes
        // fail against 10, and 3000 pass against 5000. A value of 0 falls back to the runner's, so
        // 1001 bytes fail.
        var (got, _) = await Run(done => Runner(FakeHandler.Body(new HostileBody(size))).Get("http://cdn.test/label.png", done, maxBytes));
        Assert.Equal(ok, got.Ok);
        Assert.Equal(!ok, got.TooLarge);
    }

    [Fact]
    public async Task ATrickleThatNeverEndsTimesOut()
    {
        // One byte per 10 ms gives about 20 bytes within the 200 ms time-out, far from the cap.
        // Steady progress must not extend the time of a request kept in memory, unlike a download.
        var body = new HostileBody(null, piece: 1, pause: TimeSpan.FromMilliseconds(10));
        var (got, _) = await Run(done => Runner(FakeHandler.Body(body), TimeSpan.FromMilliseconds(200)).Get("http://api.test/x", done));
        Assert.False(got.Ok);
        Assert.True(got.TimedOut);
        Assert.False(got.TooLarge);
    }

    // ---- downloads ----

    private string Target => Path.Combine(dir, "rope.bundle");

    public static TheoryData<string, long?, long?, long, bool> Downloads => new()
    {
        // what, announced length, bytes the body has (none: endless), cap of the request (0: the runner's), complete
        { "at the cap", Cap, Cap, 0, true },
        { "at the cap, no length", null, Cap, 0, true },
        { "announced over the cap", Cap + 1, Cap + 1, 0, false },
        { "endless, no length", null, null, 0, false },
        { "over the request's own cap", null, 11, 10, false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public async Task ADownloadOverTheCapKeepsTheOldFileAndLeavesNoPartOfTheNewOne(string what, long? announced, long? size, long maxBytes, bool complete)
    {
        // Three bytes long, which is the length expected below when the download is refused.
        File.WriteAllText(Target, "old");
        var body = new HostileBody(size, Piece);
        var (got, log) = await Run(done => Runner(FakeHandler.Body(body, announced)).Download("http://cdn.test/rope.bundle", dir, "rope.bundle", done, maxBytes));

        Assert.Equal(complete, got.Ok);
        Assert.Equal(!complete, got.TooLarge);
        // A complete download replaces the old file, giving 1000 bytes; a refused one leaves the 3
        // bytes of "old".
        Assert.Equal(complete ? size : 3, new FileInfo(Target).Length);
        Assert.False(File.Exists(Target + ".tmp"), what);
        // The bound uses the runner's cap even in the row with a cap of 10, whose body holds just
        // 11 bytes and so fits easily.
        Assert.InRange(body.Given, 0, announced > Cap ? 0 : Cap + Piece);
        Assert.Equal(!complete, log.Contains("over the cap of"));
    }

    [Fact]
    public async Task AnEndlessTrickleToAFileKeepsItsTimeUntilTheCapEndsIt()
    {
        // Each piece restarts a download's time-out, so only the cap stops a body that never ends.
        var body = new HostileBody(null, piece: 10, pause: TimeSpan.FromMilliseconds(10));
        // At 10 bytes per 10 ms, passing 1000 bytes takes about a second, twice the 500 ms
        // time-out. Ending with TooLarge instead of TimedOut therefore shows that the time-out was
        // restarted along the way.
        var (got, _) = await Run(done => Runner(FakeHandler.Body(body), TimeSpan.FromMilliseconds(500)).Download("http://cdn.test/rope.bundle", dir, "rope.bundle", done));
        Assert.True(got.TooLarge);
        Assert.False(got.TimedOut);
        // No old file was put there, so an empty directory means that neither the target nor a
        // temporary file was left behind.
        Assert.Empty(Directory.GetFiles(dir));
    }
}
