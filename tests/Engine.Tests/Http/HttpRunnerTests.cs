/*
 * Checks the HTTP runner's requests, downloads and shut-down against fake handlers, without a
 * network. A request runs in the background and ends by completing its handle, while its callback
 * waits in the main thread queue until the test drains it. Most tests therefore start a request,
 * wait for the handle, drain the queue with the log captured, and then look at what the callback
 * stored. Cancelling or disposing must keep the callback from running at all. The download tests
 * also look at a temporary directory, where a failed attempt has to leave the earlier file as it
 * was.
 */
using System.Net;
using System.Text;

namespace Zumvo.Engine.Tests.Http;

public sealed class HttpRunnerTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30); // only keeps a broken test from hanging

    private readonly MainThreadQueue queue = new();
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-http-").FullName;
    private readonly List<HttpRunner> runners = [];

    public void Dispose()
    {
        // Runners are disposed before the directory is deleted, so that a download of theirs is
        // not still using it. A test may have disposed its runner already, so a second Dispose has
        // to be harmless.
        foreach (var r in runners) r.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private HttpRunner Runner(HttpMessageHandler handler, TimeSpan? timeout = null)
    {
        var r = new HttpRunner(queue, new HttpRunnerOptions { Handler = handler, Timeout = timeout ?? HttpRunnerOptions.DefaultTimeout });
        runners.Add(r);
        return r;
    }

    /// <summary>Waits for the request to end, then runs the main thread's share with the log captured.</summary>
    private async Task<(HttpResponse? Response, LogCapture Log)> Finish(HttpRequestHandle handle, Func<HttpResponse?> result)
    {
        // Completion marks the end of the background work, not of the callback. Draining earlier
        // could find the queue still empty, and the test would then see no response.
        await handle.Completion.WaitAsync(Guard);
        var log = Log.Capture();
        queue.Drain();
        log.Dispose();
        // The result comes through a function because the callback sets the caller's variable
        // during the drain; a value passed as an argument would have been read too early.
        return (result(), log);
    }

    [Fact]
    public async Task TheCallbackRunsOnlyWhenTheQueueIsDrained()
    {
        HttpResponse? got = null;
        var h = Runner(FakeHandler.Status(HttpStatusCode.OK, "1700000000000")).Get("http://api.test/api/timestamp/get", r => got = r);

        await h.Completion.WaitAsync(Guard);
        // The request is over, but its callback is still the one item in the queue.
        Assert.Null(got);
        Assert.Equal(1, queue.Count);

        queue.Drain();
        Assert.True(got!.Ok);
        Assert.Equal("1700000000000", got.Text);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.NoContent, true)]
    [InlineData(HttpStatusCode.BadRequest, false)]
    [InlineData(HttpStatusCode.Unauthorized, false)]
    [InlineData(HttpStatusCode.NotFound, false)]
    [InlineData(HttpStatusCode.InternalServerError, false)]
    public async Task AStatusOf400OrMoreIsATransportFailureLoggedWithoutTheQuery(HttpStatusCode status, bool ok)
    {
        HttpResponse? got = null;
        var h = Runner(FakeHandler.Status(status, "{\"code\":0}")).Get("http://api.test/page?token=s3cr3t", r => got = r);
        var (_, log) = await Finish(h, () => got);

        Assert.Equal(ok, got!.Ok);
        Assert.Equal((int)status, got.StatusCode);
        // An error line with the address must be there exactly when the status is a failure: 204
        // logs none, 400 logs one.
        Assert.Equal(!ok, log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("http://api.test/page", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("s3cr3t", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ARequestThatNeverAnswersTimesOutAsAFailure()
    {
        HttpResponse? got = null;
        // The handler waits until its token is cancelled, so the request can end here just through
        // the 50 ms time-out.
        var h = Runner(FakeHandler.Silent(), TimeSpan.FromMilliseconds(50)).PostForm("http://api.test/api/fit/start", [new("fid", "1001")], r => got = r);
        var (_, log) = await Finish(h, () => got);

        Assert.False(got!.Ok);
        Assert.True(got.TimedOut);
        // No answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, got.StatusCode);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("timed out", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ANetworkErrorReachesTheCallbackAsAFailure()
    {
        HttpResponse? got = null;
        // The exception is thrown inside the handler's async SendAsync, so it reaches the runner
        // through the awaited task, as a failed connection would.
        var handler = new FakeHandler((_, _) => throw new HttpRequestException("Name or service not known (api.test:80)"));
        var h = Runner(handler).Get("http://api.test/x", r => got = r);
        var (_, log) = await Finish(h, () => got);

        Assert.False(got!.Ok);
        Assert.True(log.Contains("Name or service not known"));
    }

    [Fact]
    public async Task AFormIsPostedUrlEncodedInTheCallersOrder()
    {
        var handler = FakeHandler.Status(HttpStatusCode.OK);
        var fields = new List<KeyValuePair<string, string>> { new("style", "2,100"), new("fid", "1001"), new("_t", ""), new("name", "跳 绳&") };
        var h = Runner(handler).PostForm("http://api.test/api/fit/start", fields, null);
        // Clearing the list right after the call would lose fields if the runner read it later, in
        // the background.
        fields.Clear(); // the runner keeps its own copy
        await Finish(h, () => null);

        var seen = Assert.Single(handler.Seen);
        Assert.Equal(HttpMethod.Post, seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // Order and empty values are kept. The comma becomes %2C, the space a plus sign and the
        // ampersand %26, while each Chinese character turns into its three UTF-8 bytes.
        Assert.Equal("style=2%2C100&fid=1001&_t=&name=%E8%B7%B3+%E7%BB%B3%26", Encoding.ASCII.GetString(seen.Body));
    }

    [Fact]
    public async Task PutSendsTheBytesWithTheContentType()
    {
        var handler = FakeHandler.Status(HttpStatusCode.OK, "stored");
        HttpResponse? got = null;
        var h = Runner(handler).Put("http://store.test/head.jpg", [1, 2, 3], "image/jpeg", r => got = r);
        await Finish(h, () => got);

        var seen = Assert.Single(handler.Seen);
        Assert.Equal(HttpMethod.Put, seen.Method);
        Assert.Equal("image/jpeg", seen.ContentType);
        Assert.Equal([1, 2, 3], seen.Body);
        Assert.Equal("stored", got!.Text);
    }

    [Fact]
    public async Task ACancelledRequestGetsNoCallback()
    {
        var called = false;
        var h = Runner(FakeHandler.Silent()).Get("http://api.test/x", _ => called = true);
        // Cancelled while the handler is still waiting. The handle has to complete all the same,
        // or Finish would run into its guard time.
        h.Cancel();
        await Finish(h, () => null);
        Assert.False(called);
    }

    [Fact]
    public async Task CancellingAfterTheAnswerArrivedStillSuppressesTheCallback()
    {
        var called = false;
        var h = Runner(FakeHandler.Status(HttpStatusCode.OK)).Get("http://api.test/x", _ => called = true);
        await h.Completion.WaitAsync(Guard);
        // The answer is already in and its callback is queued, so the cancellation has to be seen
        // when the queue is drained, not just while the request runs.
        h.Cancel();
        queue.Drain();
        Assert.False(called);
    }

    [Theory]
    [InlineData("ftp://api.test/x")]
    [InlineData("/api/fit/start")]
    [InlineData("")]
    public async Task ANonHttpUrlFailsThroughTheCallback(string url)
    {
        HttpResponse? got = null;
        // The handler would answer 200 to anything, so a failure has to come from the runner's own
        // check of the URL. Get must not throw for a bad URL either.
        var h = Runner(FakeHandler.Status(HttpStatusCode.OK)).Get(url, r => got = r);
        await Finish(h, () => got);
        Assert.False(got!.Ok);
    }

    /// <summary>
    /// User, password, query and fragment go, while a port that is not the default stays. Text that
    /// does not parse as a URL is still cut at the question mark, so its secret is dropped too.
    /// </summary>
    [Theory]
    [InlineData("http://u:pw@api.test:8080/a/b?token=x#frag", "http://api.test:8080/a/b")]
    [InlineData("https://api.test/api/index", "https://api.test/api/index")]
    [InlineData("not a url?secret=1", "not a url")]
    public void LoggableUrlDropsCredentialsAndQuery(string url, string expected) =>
        Assert.Equal(expected, HttpRunner.LoggableUrl(url));

    // ---- downloads ----

    private string Target => Path.Combine(dir, "config.txt");

    private async Task<HttpResponse?> Download(HttpMessageHandler handler, string name = "config.txt", TimeSpan? timeout = null, bool cancel = false)
    {
        // Stays null when the request was cancelled, since no callback runs then.
        HttpResponse? got = null;
        var h = Runner(handler, timeout).Download("http://cdn.test/bundles/" + name + "?v=3", dir, name, r => got = r);
        if (cancel) h.Cancel();
        await Finish(h, () => got);
        return got;
    }

    private void OldFile()
    {
        File.WriteAllText(Target, "old");
        // Longer than the new content on purpose: if the leftover were written over without being
        // cut to length, its tail would end up in the finished file.
        File.WriteAllText(Target + ".tmp", "a much longer leftover of an earlier attempt");
    }

    [Fact]
    public async Task ACompleteDownloadReplacesTheFileAndLeavesNoTemporary()
    {
        OldFile();
        var got = await Download(FakeHandler.Status(HttpStatusCode.OK, "new"));

        Assert.True(got!.Ok);
        Assert.Equal(Target, got.FilePath);
        Assert.Equal(3, got.Length);
        Assert.Equal("22AF645D1859CB5CA6DA0C484F1F37EA", got.Md5); // MD5("new")
        Assert.Equal("new", File.ReadAllText(Target));
        // The whole directory is compared, so a leftover temporary file under any name would show.
        Assert.Equal(["config.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows hold functions, so each handler and its body stream, which can be read just once,
    /// is created by the test that uses it. The last value tells whether the failure comes from the
    /// time-out.
    /// </summary>
    public static TheoryData<string, Func<HttpMessageHandler>, bool> FailedDownloads => new()
    {
        { "status 500", () => FakeHandler.Status(HttpStatusCode.InternalServerError, "oops"), false },
        { "401", () => FakeHandler.Status(HttpStatusCode.Unauthorized), false },
        { "connection reset midway", () => FakeHandler.Body(new BrokenBody("ne"u8.ToArray(), stall: false)), false },
        { "body shorter than announced", () => FakeHandler.Body(new MemoryStream("ne"u8.ToArray()), length: 3), false },
        { "stalls midway", () => FakeHandler.Body(new BrokenBody("ne"u8.ToArray(), stall: true)), true },
        { "never answers", FakeHandler.Silent, true },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public async Task AFailedDownloadKeepsTheOldFileAndLeavesNoPartOfTheNewOne(string what, Func<HttpMessageHandler> handler, bool timesOut)
    {
        OldFile();
        // The short time-out is set just for the rows that stall. The others keep the default, so
        // that a slow machine cannot turn their failure into a time-out.
        var got = await Download(handler(), timeout: timesOut ? TimeSpan.FromMilliseconds(50) : null);

        Assert.False(got!.Ok, what);
        Assert.Equal(timesOut, got.TimedOut);
        Assert.Equal("old", File.ReadAllText(Target));
        // The leftover from OldFile had this name, so it must be gone too, even where no body ever
        // arrived.
        Assert.False(File.Exists(Target + ".tmp"), what);
    }

    [Fact]
    public async Task ACancelledDownloadKeepsTheOldFileAndLeavesNoTemporary()
    {
        OldFile();
        var called = false;
        var h = Runner(FakeHandler.Body(new BrokenBody("ne"u8.ToArray(), stall: true))).Download("http://cdn.test/config.txt", dir, "config.txt", _ => called = true);
        // Cancels at once, so the request may be at any stage. The checks below hold whether or
        // not the first bytes had been written.
        h.Cancel();
        await Finish(h, () => null);

        Assert.False(called);
        Assert.Equal("old", File.ReadAllText(Target));
        Assert.False(File.Exists(Target + ".tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../config.txt")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("c:config.txt")]
    [InlineData("bad\0name")]
    public async Task AnUnsafeFileNameIsRefusedWithoutTouchingTheDisk(string name)
    {
        var handler = FakeHandler.Status(HttpStatusCode.OK, "x");
        HttpResponse? got = null;
        var h = Runner(handler).Download("http://cdn.test/x", dir, name, r => got = r);
        var (_, log) = await Finish(h, () => got);

        Assert.False(got!.Ok);
        // The name is checked before anything is sent, so the handler saw no request.
        Assert.Empty(handler.Seen);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        // Looks in the parent directory as well, because that is where "../config.txt" would have
        // been written.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.GetDirectoryName(dir)!), p => Path.GetFileName(p) == "config.txt");
        Assert.True(log.Contains("refused file name"));
    }

    /// <summary>
    /// A leading dot alone does not make a name unsafe: ".hidden" passes while ".." fails.
    /// </summary>
    [Theory]
    [InlineData("config.txt", true)]
    [InlineData("rope.bundle", true)]
    [InlineData(".hidden", true)]
    [InlineData("..", false)]
    [InlineData("a:b", false)]
    public void SafeNames(string name, bool safe) => Assert.Equal(safe, HttpRunner.IsSafeFileName(name));

    [Fact]
    public async Task DisposingTheRunnerAbandonsWhatIsRunning()
    {
        var called = false;
        var r = Runner(FakeHandler.Silent());
        var h = r.Get("http://api.test/x", _ => called = true);
        // The handler would wait forever, so Dispose has to cancel the request itself. Its handle
        // still completes, and the count of running requests returns to 0.
        r.Dispose();
        await Finish(h, () => null);
        Assert.False(called);
        Assert.Equal(0, r.Running);
    }

    [Fact]
    public void ARequestAfterShutDownIsLoggedAtOnceAndGetsNoCallback()
    {
        var r = Runner(FakeHandler.Status(HttpStatusCode.OK));
        r.Dispose();
        var called = false;
        // Capturing starts before the call, because the error is logged during Get itself and not
        // when the queue is drained.
        using var log = Log.Capture();

        var h = r.Get("http://api.test/x", _ => called = true);
        queue.Drain();

        Assert.False(called);
        // The handle comes back already completed, so code that awaits it does not hang on a
        // runner that has ended.
        Assert.True(h.Completion.IsCompleted);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("shut down", StringComparison.Ordinal));
    }
}
