/*
 * Drives WebRequestManager over a fake HTTP handler and a temporary directory, covering posts,
 * images, downloads and the manager's end. The handler enters the world inside HttpRunnerOptions
 * before the manager is fetched, and ShortTimeOut repeats that order to change the timeout. A test
 * issues its request, waits for the runner to go idle and steps the world, since callbacks are
 * delivered by the frame loop and not by the finished request. Dispose removes the manager and
 * then the directory.
 */
using System.Net;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Api;

public sealed class WebRequestManagerTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly FakeHttp http = new();
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-web-").FullName;
    private WebRequestManager web;

    public WebRequestManagerTests()
    {
        // The options go in before the first GetInstance, so the manager's requests end at the
        // fake handler and not on the network.
        w.World.SetService(new HttpRunnerOptions { Handler = http });
        web = WebRequestManager.GetInstance(w.World);
    }

    /// <summary>Replaces the manager by one whose requests time out almost at once.</summary>
    private void ShortTimeOut()
    {
        // Destroying the living manager first makes GetInstance build a new one under the 50 ms
        // options. Call this before issuing a request, because it replaces the web field.
        w.World.Destroy(web.GameObject);
        w.World.SetService(new HttpRunnerOptions { Handler = http, Timeout = TimeSpan.FromMilliseconds(50) });
        web = WebRequestManager.GetInstance(w.World);
    }

    public void Dispose()
    {
        // After DestroyingTheManagerAbandonsItsRequests this is a second Destroy of the same
        // object, so Destroy has to tolerate that.
        w.World.Destroy(web.GameObject);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Lets the requests end, then runs a frame.</summary>
    private async Task Frame()
    {
        // The 30 second limit turns a request that never ends into a failed test instead of a hung
        // run. It lies far above the 50 ms of ShortTimeOut.
        await web.Runner.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        w.Step();
    }

    /// <summary>
    /// The HTTP status alone picks the callback: code 401 inside a 200 answer still arrives as an
    /// answer, while the same body under status 401 becomes an error.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "{\"code\":10,\"message\":\"bad sign\"}", "answer")]
    [InlineData(HttpStatusCode.OK, "{\"code\":401}", "answer")] // a lost sign-in travels inside the envelope
    [InlineData(HttpStatusCode.Unauthorized, "{\"code\":401}", "error")]
    [InlineData(HttpStatusCode.InternalServerError, "oops", "error")]
    public async Task APostGetsItsAnswerOrItsErrorInAFrame(HttpStatusCode status, string body, string expected)
    {
        http.Answer("/api/profile/get", body, status);
        var outcome = new List<string>();

        web.Post("https://api.test/api/profile/get", [new("a", "1")], b => outcome.Add("answer:" + b), () => outcome.Add("error"));
        // Waits by hand instead of through Frame, because the check that nothing has arrived yet
        // must fall between idle and the step.
        await web.Runner.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(outcome); // nothing before the frame loop delivers it
        w.Step();

        // The error callback takes no body, so its entry is the bare word. Comparing the whole
        // list also proves that just one callback ran, once.
        Assert.Equal([expected == "answer" ? "answer:" + body : "error"], outcome);
    }

    [Fact]
    public async Task AStalledRequestTimesOutIntoTheErrorCallback()
    {
        ShortTimeOut();
        http.Silent("/api/weixin-login");
        var failed = false;
        web.Post("https://api.test/api/weixin-login", [], _ => { }, () => failed = true);
        await Frame();
        Assert.True(failed);
    }

    [Fact]
    public async Task AnImageIsDecodedIntoASpriteOfTheWholeTexture()
    {
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        // These bytes are no real picture, but the headless graphics accept them, which keeps the
        // test about the sprite's rectangle.
        http.Answer("/head.png", new byte[64]);
        Sprite? got = null;
        web.GetImage("https://cdn.test/head.png", s => got = s);
        await Frame();
        Assert.NotNull(got);
        Assert.Equal(new RectF(0, 0, 64, 64), got.Rect);
    }

    [Theory]
    [InlineData("/missing.png", true)]   // 404
    [InlineData("/tiny.png", true)]      // not an image
    [InlineData("/head.png", false)]     // no graphics in this world
    public async Task AnImageThatCannotBeHadNeverReachesTheCallback(string path, bool withGraphics)
    {
        if (withGraphics) w.World.SetService<IGraphics>(new HeadlessGraphics());
        // Both answers are set up for every row. The first path has none and gets a 404, and the
        // last row uses bytes that do decode when graphics are present.
        http.Answer("/tiny.png", new byte[2]).Answer("/head.png", new byte[64]);
        var called = false;
        web.GetImage("https://cdn.test" + path, _ => called = true);
        await Frame();
        Assert.False(called);
    }

    /// <summary>A PNG signature and IHDR chunk stating the size, and no image data.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // 33 bytes are an 8 byte signature, a 4 byte length, a 4 byte type, 13 bytes of IHDR data
        // and a 4 byte checksum. Width starts at offset 16 and height at 20, both big-endian as
        // PNG requires; the rest, checksum included, stays zero.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    // The answers are made when a case runs: a 16 MiB row would be copied into every case's name.
    public static TheoryData<string, Func<byte[]>, string> RefusedImages => new()
    {
        { "a PNG larger than a texture", () => PngHeader(16384, 16384), "a PNG of 16384x16384 that the graphics refused" },
        { "an error page", () => "<html>502 Bad Gateway</html>"u8.ToArray(), "not a PNG or JPEG image" },
        { "over the image cap", () => new byte[WebRequestManager.MaxImageBytes + 1], $"over the cap of {WebRequestManager.MaxImageBytes} bytes" },
    };

    [Theory]
    [MemberData(nameof(RefusedImages))]
    public async Task ARefusedImageNeverReachesTheCallbackAndTheLogSaysWhy(string what, Func<byte[]> answer, string reason)
    {
        // With sides capped at 8192, the 16384 by 16384 header is refused for its size alone.
        w.World.SetService<IGraphics>(new HeadlessGraphics(maxSide: 8192));
        http.Answer("/label.png", answer());
        var called = false;
        using var log = Log.Capture();
        web.GetImage("https://cdn.test/label.png?sign=x", _ => called = true);
        await Frame();

        Assert.False(called, what);
        Assert.True(log.Contains(reason), $"{what}: {string.Join(" | ", log.Lines.Select(l => l.Message))}");
    }

    [Fact]
    public async Task AnImageWithinTheLimitsBecomesASpriteOfItsSize()
    {
        w.World.SetService<IGraphics>(new HeadlessGraphics(maxSide: 8192));
        // 8192 equals the cap set above, so this pins the limit as inclusive.
        http.Answer("/label.png", PngHeader(8192, 300));
        Sprite? got = null;
        web.GetImage("https://cdn.test/label.png", s => got = s);
        await Frame();
        Assert.Equal(new RectF(0, 0, 8192, 300), got?.Rect);
    }

    [Fact]
    public async Task ADownloadIsNamedAfterTheUrlWithoutItsQuery()
    {
        http.Answer("/bundles/config.txt", "v3");
        web.Download("https://cdn.test/bundles/config.txt?v=3", dir, out var d);
        var done = false;
        // Subscribing after Download has returned is in time, because completion is raised in the
        // frame step.
        d.onDownloadCompleted += () => done = true;
        await Frame();

        Assert.True(done);
        Assert.True(d.isCompleted);
        Assert.False(d.isError);
        Assert.Equal("config.txt", d.downloadFileName);
        Assert.Equal(dir + "/config.txt", d.downloadFilePath);
        // The text "v3" is two bytes long.
        Assert.Equal(2, d.curlength);
        Assert.Equal("v3", File.ReadAllText(Path.Combine(dir, "config.txt")));
    }

    [Theory]
    [InlineData("https://cdn.test/bundles/")]        // no name at all
    [InlineData("https://cdn.test/bundles/..")]
    [InlineData("https://cdn.test/bundles/a:b")]
    [InlineData("https://cdn.test/bundles/missing.bin")] // 404
    public async Task HandlersAddedAfterTheCallHearOfAFailure(string url)
    {
        // The first three addresses yield no usable file name and the last a 404. All must report
        // through the event in a later frame; an error raised inside Download would come before
        // the handler is attached.
        web.Download(url, dir, out var d);
        var failed = false;
        d.onDownloadError += () => failed = true;
        await Frame();

        Assert.True(failed);
        Assert.True(d.isError);
        Assert.False(d.isCompleted);
        // Directories are listed too, so a failed download may leave neither a partial file nor a
        // folder.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public async Task ASecondDownloadReplacesTheFileOnlyOnceItArrivedWhole()
    {
        File.WriteAllText(Path.Combine(dir, "config.txt"), "v2");
        ShortTimeOut();
        http.Silent("/config.txt");
        web.Download("https://cdn.test/config.txt", dir, out var d);
        await Frame(); // times out
        Assert.True(d.isError);
        Assert.Equal("v2", File.ReadAllText(Path.Combine(dir, "config.txt")));
        // The old file must be the only one left, so a temporary file from the timed-out transfer
        // would fail here.
        Assert.Equal(["config.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public async Task DestroyingTheManagerAbandonsItsRequests()
    {
        http.Silent("/slow");
        var called = false;
        // Taken before the manager is destroyed, so that the wait below still has the runner to
        // ask.
        var runner = web.Runner;
        web.Get("https://api.test/slow", _ => called = true, () => called = true);
        w.World.Destroy(web.GameObject);
        await runner.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        // A callback that had been queued despite the destruction would run in this step.
        w.Step();
        Assert.False(called);
        Assert.Null(WebRequestManager.Of(w.World));
    }
}
