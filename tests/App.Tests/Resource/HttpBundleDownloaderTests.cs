/*
 * Runs the real HttpBundleDownloader against an in-memory HTTP handler whose bodies are too long,
 * too slow, cut short or endless. Timeouts run on a manual clock that the tests advance, while the
 * download itself proceeds on other threads, so tests poll for its end with a real-time guard.
 * After each failure the target folder is checked for leftovers. The last test puts the same
 * downloader under a whole resource update.
 */
using System.Net;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

/// <summary>The real downloader against a hostile CDN: limits hold while the body streams and nothing partial stays.</summary>
public sealed class HttpBundleDownloaderTests : IDisposable
{
    private const string Url = "http://cdn.test/cus/bundles/Linux/";
    /// <summary>
    /// Real time, used only to stop a hung test; the timeouts under test follow the manual clock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string folder = Directory.CreateTempSubdirectory("zumvo-download-").FullName;
    private readonly ManualTimeProvider clock = new();
    private readonly HostileCdn cdn = new();
    private readonly HttpBundleDownloader downloader;

    public HttpBundleDownloaderTests() => downloader = new HttpBundleDownloader(cdn, clock);

    public void Dispose()
    {
        downloader.Dispose();
        cdn.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string Target(string name) => Path.Combine(folder, name);

    private BundleDownload Fetch(string name, long maxBytes) => downloader.Download(Url + name, Target(name), maxBytes);

    private static void Settle(BundleDownload download) => Assert.True(SpinWait.SpinUntil(() => download.IsDone, Patience), "the download never ended");

    /// <summary>
    /// Looks at the whole folder, so a leftover temporary file fails the test just as a target file
    /// would.
    /// </summary>
    private void NothingLeft() => Assert.Empty(Directory.GetFiles(folder));

    /// <summary>Moves the clock <paramref name="step"/> at a time, each time the body waits again, until the download ends.</summary>
    private void Drive(BundleDownload download, HostileBody body, TimeSpan step)
    {
        var seen = 0;
        for (var i = 0; i < 10_000 && !download.IsDone; i++)
        {
            // The body counts a wait only after its timer is set on the clock. Advancing before
            // that would start the timer late and make the elapsed time unpredictable.
            Assert.True(SpinWait.SpinUntil(() => download.IsDone || body.Waits > seen, Patience), "the body was never read again");
            if (download.IsDone) break;
            seen = body.Waits;
            clock.Advance(step);
        }
        Settle(download);
    }

    [Theory]
    [InlineData(200L * 1024 * 1024, true)]   // a list that says it is 200 MB
    [InlineData(200L * 1024 * 1024, false)]  // ...or just keeps coming
    [InlineData(ResourceUpdate.MaxConfigBytes + 1, false)]
    public void AListLongerThanItsLimitIsRefusedWhileItStreams(long size, bool announced)
    {
        var body = new HostileBody(clock, size);
        cdn.Answer = _ => HostileCdn.Ok(body, announced ? size : null);

        var download = Fetch(BundleConfig.FileName, ResourceUpdate.MaxConfigBytes);
        Settle(download);

        Assert.False(download.isCompleted);
        Assert.Contains(announced ? "announces" : "longer than", download.Error);
        // An announced length is refused from the header, before a byte is read. Otherwise one
        // byte past the limit is enough to tell that the body is too long.
        Assert.InRange(body.Served, 0, announced ? 0 : ResourceUpdate.MaxConfigBytes + 1);
        NothingLeft();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1000, false)]
    public void ABundleIsTakenUpToItsListedSizeAndRefusedPastIt(int extra, bool completes)
    {
        const int listed = 300_000;
        var body = new HostileBody(clock, listed + extra);
        cdn.Answer = _ => HostileCdn.Ok(body);

        var download = Fetch("rope", listed);
        Settle(download);

        Assert.Equal(completes, download.isCompleted);
        if (completes)
        {
            var bytes = File.ReadAllBytes(Target("rope"));
            Assert.Equal(listed, bytes.Length);
            Assert.Equal(FileUtil.GetHash(bytes), download.Md5);
            Assert.Equal([Target("rope")], Directory.GetFiles(folder));
        }
        else
        {
            // Exactly 300,001 bytes are served even when 301,000 are on offer, so the downloader
            // must not ask for more than one byte past the limit.
            Assert.InRange(body.Served, listed + 1, listed + 1);
            NothingLeft();
        }
    }

    [Fact]
    public void ATrickleThatNeverIdlesLongEnoughStillTimesOutOnTheWholeDownload()
    {
        // A byte every two seconds keeps resetting the idle timeout, which leaves only the limit
        // on the whole download to end it.
        var body = new HostileBody(clock, every: TimeSpan.FromSeconds(2));
        cdn.Answer = _ => HostileCdn.Ok(body);

        var download = Fetch(BundleConfig.FileName, ResourceUpdate.MaxConfigBytes);
        Drive(download, body, TimeSpan.FromSeconds(2));

        Assert.False(download.isCompleted);
        Assert.Contains("in all", download.Error);
        var whole = HttpBundleDownloader.WholeTimeout(ResourceUpdate.MaxConfigBytes);
        // The clock moves in two-second steps, so it can pass the limit by up to one step.
        Assert.InRange(clock.Elapsed, whole, whole + TimeSpan.FromSeconds(2));
        Assert.InRange(body.Served, 30, 40);
        NothingLeft();
    }

    [Fact]
    public void ABodyThatStopsComingTimesOutWhenNothingArrivedForTheIdleTime()
    {
        // The body never delivers, so a single advance by the idle timeout must end the download;
        // the exact elapsed time below confirms that.
        var body = new HostileBody(clock, every: Timeout.InfiniteTimeSpan);
        cdn.Answer = _ => HostileCdn.Ok(body);

        var download = Fetch("rope", 1000);
        Drive(download, body, downloader.IdleTimeout);

        Assert.Contains("nothing arrived", download.Error);
        Assert.Equal(downloader.IdleTimeout, clock.Elapsed);
        NothingLeft();
    }

    [Theory]
    [InlineData("not found")]
    [InlineData("cut short")]
    public void AFailedAnswerLeavesNoFileAndTheOldOneInPlace(string how)
    {
        // An earlier file under the target name shows that a failure neither replaces nor deletes
        // it.
        File.WriteAllText(Target("rope"), "old");
        cdn.Answer = _ => how == "not found"
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : HostileCdn.Ok(new HostileBody(clock, 50), length: 100);

        var download = Fetch("rope", 1000);
        Settle(download);

        Assert.Contains(how == "not found" ? "HTTP 404" : "ended after 50 of 100", download.Error);
        Assert.Equal([Target("rope")], Directory.GetFiles(folder));
        Assert.Equal("old", File.ReadAllText(Target("rope")));
    }

    [Fact]
    public void AnAbandonedDownloadStopsAndLeavesNoFile()
    {
        var body = new HostileBody(clock, every: TimeSpan.FromSeconds(1));
        cdn.Answer = _ => HostileCdn.Ok(body);
        var download = Fetch("rope", 1000);
        // Abandoning only once the body is being read makes sure the transfer is interrupted
        // midway.
        Assert.True(SpinWait.SpinUntil(() => body.Waits > 0, Patience));

        download.Abandon();

        // The clock is never advanced, so the body stays in its first wait and the count remains
        // 1.
        Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(folder).Length == 0 && body.Waits == 1, Patience));
        Assert.Equal("abandoned", download.Error);
    }

    [Fact]
    public void TheUpdateOverTheRealDownloaderRefusesAHostileListAndKeepsTheLocalFolder()
    {
        using var world = new BundleWorld();
        // Replaces the fake CDN that BundleWorld registered, and does so before the scene opens
        // and starts its update.
        world.W.World.SetService<IBundleDownloader>(downloader);
        var a = Bundles.Zip(("Assets/Games/Rope/Prefabs/A.prefab", "a one"));
        Bundles.WriteFolder(world.Local, Bundles.Config(1, ("a", a)), ("a", a));
        var before = Bundles.Snapshot(world.Local);
        // With no length given the body is endless, so only the downloader's limit can stop it.
        cdn.Answer = _ => HostileCdn.Ok(new HostileBody(clock));

        using var log = Log.Capture();
        var game = world.Open(ReadType.FromPersistentPath);
        // Frames are stepped until the scene settles, because BundleWorld.Run gives up after 20
        // frames and the download runs in real time.
        Assert.True(SpinWait.SpinUntil(() => { world.W.Step(); return game.Settled; }, Patience));

        // The update fails once, yet reading still completes from the local folder that was there
        // before.
        Assert.Equal((1, 1), (game.UpdateErrors, game.ReadCompleted));
        Assert.True(log.Contains("longer than the 1048576 bytes allowed"));
        Assert.Equal(before, Bundles.Snapshot(world.Local));
        Assert.False(Directory.Exists(world.Local + ".staging"));
        Assert.Equal("a one", game.Text("Assets/Games/Rope/Prefabs/A.prefab"));
    }
}
