/*
 * Plays one rope round against a server started in the same process, then checks what that server
 * stored. The world runs on a manual clock, so game time moves only when the test advances it and
 * ticks the loop, while HTTP replies arrive in real time; the local Until helper bridges the two.
 * The order matters: sign in, start the round and wait for its start record, jump to the target,
 * leave the result page, wait for the stop, and only then read the day's record back.
 */
using Game.Rope;
using Zumvo.Engine;
using Zumvo.Server;

namespace Zumvo.Desktop.Tests.Server;

/// <summary>A rope round played headless whose reports go through the real signed client to our server on loopback.</summary>
public sealed class RopeWorkoutEndToEndTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-e2e-").FullName;
    private ServerHost? host;

    public async Task InitializeAsync()
    {
        // The two salts are the ones the test later hands to ApiClient.Configure, since requests
        // signed with others would not match.
        host = await ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(dir, "server"), Salt = "e2e-release-salt-0123456789", ExtraSalts = ["e2e-test-salt-0123456789ab"], ConfigureLogging = _ => { } });
    }

    public async Task DisposeAsync()
    {
        // The host is null when StartAsync threw. Otherwise it is stopped first, because its data
        // folder lies inside the one deleted next.
        if (host is not null) await host.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Supplies a fixed target and shows nothing, as the round has no screen.
    /// </summary>
    private sealed class Guide(int target) : IRopeGuide
    {
        public int targetValue => target;
        public void Show() { }
        public void Hide() { }
    }

    [Fact]
    public async Task StartPauseAndStopOfARoundAreStoredWithTheirFigures()
    {
        var clock = new ManualClock();
        var world = new World();
        var loop = new FrameLoop(world, clock);
        world.CreateScene("Main");
        world.SetService<IPreferences>(new MemoryPreferences());
        var url = host!.BaseUrl;
        ApiClient.Configure(world, new ApiSettings
        {
            ApiUrlRC = url, ApiUrlBeta = url, ApiUrlDev = url, H5UrlRC = url, H5UrlBeta = url, H5UrlDev = url,
            SaltRelease = "e2e-release-salt-0123456789", SaltTest = "e2e-test-salt-0123456789ab",
        });

        async Task Until(Func<bool> done, string what)
        {
            // The deadline is wall time: the manual clock moves only 1/60 s per pass, whatever the
            // network takes.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
                await Task.Delay(5);
                clock.Advance(1.0 / 60);
                loop.Tick();
            }
        }

        var login = Login.Of(world);
        LocalSignIn.Start(world, url);
        await Until(() => login.isLogin, "the local sign-in");

        world.Time.FixedDeltaTime = 1f / 30;
        var rope = world.CreateObject("Rope").AddComponent<Rope>();
        rope.Guide = new Guide(100);
        rope.GameModelType = GameModel.Free;
        rope.StartGame();
        await Until(() => login.StartId is not null, "the start record");
        var id = login.StartId!;

        // 100 jumps at 0.4 s apart make 40 s of game time, one frame per jump.
        for (var i = 0; i < 100; i++)
        {
            rope.Jump();
            clock.Advance(0.4);
            loop.Tick();
        }
        // 210 frames of 1/30 s let 7 s pass without a jump before the result page must be open.
        for (var i = 0; i < 7 * 30; i++)
        {
            clock.Advance(1.0 / 30);
            loop.Tick();
        }
        Assert.True(rope.Result.IsOpen);
        // The duration is taken from the result itself, so this line pins only the other three
        // figures; the stored duration is compared at the end.
        Assert.Equal(new RopeFigures(100, 10, rope.Result.Figures.duration, 1f), rope.Result.Figures);
        rope.Result.Exit();

        // Read the day's record back through the signed client: value and calories as stored by the server.
        DayRecord? day = null;
        await Until(() => login.startGameData is null && id.Length > 0, "the stop");
        var answered = false;
        for (var attempt = 0; attempt < 50 && (day?.data?.record?.value ?? 0) != 100; attempt++)
        {
            // Reset for each attempt, or Until would return at once on the previous reply.
            // Attempts repeat until the record shows 100, a missing record counting as 0.
            answered = false;
            new SignedApiPoster(login).Post("/api/fit/daily/record", [new("fid", "1001")], true, body =>
            {
                day = ApiJson.Read<DayRecord>(body, "day record");
                answered = true;
            });
            await Until(() => answered, "the day record");
        }
        Assert.Equal(0, day!.code);
        Assert.Equal(100, day.data!.record!.value);
        // The 10 in the round's figures is stored as 10000.
        Assert.Equal(10000, day.data.record.calories);
        Assert.Equal(rope.Result.Figures.duration, day.data.record.duration);
    }
}
