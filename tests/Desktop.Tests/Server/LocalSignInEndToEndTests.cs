/*
 * Runs the real sign-in and workout reports over HTTP between headless game worlds and servers
 * started in the test process. Each Start builds a world over one shared preferences file, which
 * is how a token passes from one start to the next. Nothing in a world moves by itself: Until
 * ticks its frame loop until a condition holds, so every wait for an answer goes through it.
 * StoreWorkout proves that a session works by reporting a workout and reading it back from the
 * server.
 */
using Game.Rope;
using Plinth;
using Zumvo.Engine;
using Zumvo.Server;

namespace Zumvo.Desktop.Tests.Server;

/// <summary>
/// Starts of the game's sign-in against our server on loopback, headless, each start a fresh world over the same
/// preferences file as the game keeps it: a stored token that still holds, one the server no longer knows, and one
/// refused during play.
/// </summary>
public sealed class LocalSignInEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Both salts go to the server's options and to the client's ApiSettings, so the two sides
    /// agree; change them only together.
    /// </summary>
    private const string Salt = "e2e-release-salt-0123456789";
    private const string TestSalt = "e2e-test-salt-0123456789ab";

    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-signin-").FullName;
    private readonly List<ServerHost> hosts = [];

    /// <summary>
    /// Every Start of a test gets this path, while each test instance has its own temporary folder,
    /// so tokens don't leak between tests.
    /// </summary>
    private string PrefsFile => Path.Combine(dir, "data", "preferences.json");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The servers keep their data under this folder, so they are stopped before it is deleted.
        foreach (var host in hosts) await host.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The name picks the data folder: a new name means an empty database. The host is remembered
    /// so that DisposeAsync stops it.
    /// </summary>
    private async Task<ServerHost> StartServer(string name)
    {
        var host = await ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(dir, name), Salt = Salt, ExtraSalts = [TestSalt], ConfigureLogging = _ => { } });
        hosts.Add(host);
        return host;
    }

    [Fact]
    public async Task ASecondStartWithTheStoredTokenIsSignedInAndItsPagesShowIt()
    {
        var server = await StartServer("server");
        var first = new Start(PrefsFile, server.BaseUrl);
        await first.SignIn();
        var token = first.Login.GetToken();
        await first.StoreWorkout(120);

        var second = new Start(PrefsFile, server.BaseUrl, withPages: true);
        // The pages are opened before the loop is first ticked, so they must take up the sign-in
        // while already open.
        var guide = second.Ui!.Open<UIGuide>(UIGuide.Key, true)!;
        var settings = second.Ui.Open<UISetting>(UISetting.TemplateKey, true)!;
        await second.Until(() => second.Login.isLogin, "the start's sign-in");
        // The total comes from the server, so it gets its own wait after the sign-in; 120 is the
        // workout the first start stored.
        await second.Until(() => guide.txttotalScore!.Content == "120", "the guide's total");

        Assert.Equal(token, second.Login.GetToken()); // the stored token, not a new sign-in
        Assert.NotNull(second.Login.loginData?.data?.user);
        Assert.True(settings.btLogout!.GameObject.ActiveSelf);
        Assert.False(settings.btLogin!.GameObject.ActiveSelf);
        Assert.Contains("今天已经跳了120个哦~", guide.uICatTip!.clickInfo);
    }

    [Fact]
    public async Task AStoredTokenOfAReplacedDatabaseIsReplacedByAFreshSignInAndTheNextWorkoutIsStored()
    {
        var before = await StartServer("server");
        var first = new Start(PrefsFile, before.BaseUrl);
        await first.SignIn();
        var stale = first.Login.GetToken();

        var replaced = await StartServer("server-replaced"); // a new database: the stored token means nothing there
        // This start finds the old token in the preferences, has it refused by the new server, and
        // signs in afresh through the local account.
        var second = new Start(PrefsFile, replaced.BaseUrl);
        await second.SignIn();

        Assert.NotEqual(stale, second.Login.GetToken());
        Assert.Equal(second.Login.GetToken(), new Start(PrefsFile, replaced.BaseUrl).Login.GetToken()); // kept for the next start
        await second.StoreWorkout(80);
    }

    [Fact]
    public async Task AWorkoutStartRefusedForTheTokenSignsInAgainAndTheNextWorkoutIsStored()
    {
        var server = await StartServer("server");
        var start = new Start(PrefsFile, server.BaseUrl);
        await start.SignIn();
        var revoked = start.Login.GetToken();
        string? answer = null;
        // Posted directly, so the server drops the token while the client still holds it and
        // believes itself signed in.
        start.Login.Poster!.Post("/api/logout", [], true, body => answer = body);
        await start.Until(() => answer is not null, "the sign-out on the server");

        start.Login.HttpStartGame(Rope.Fid, (int)GameModel.Free, [100]);
        // isLogin may still be true from the first sign-in, so only a changed token shows that a
        // new one took place.
        await start.Until(() => start.Login.isLogin && start.Login.GetToken() != revoked, "the sign-in after the refusal");

        // The refused start is not repeated after the new sign-in: no start record exists until
        // the next workout asks for one.
        Assert.Null(start.Login.StartId);
        await start.StoreWorkout(60);
    }

    /// <summary>One start of the game: a world on a manual clock over the preferences file, signing in to the server.</summary>
    private sealed class Start
    {
        private readonly ManualClock clock = new();
        private readonly FrameLoop loop;
        private readonly World world = new();

        /// <summary>
        /// Order matters: the preferences must be in place and the API client configured before
        /// LocalSignIn.Start, which looks for a stored token at once and gives up with a warning
        /// when there is no client.
        /// </summary>
        public Start(string prefsFile, string url, bool withPages = false)
        {
            loop = new FrameLoop(world, clock);
            world.CreateScene("Main");
            var prefs = new FilePreferences(prefsFile);
            prefs.SetInt(UserAgreement.AgreedKey, 1);
            world.SetService<IPreferences>(prefs);
            if (withPages) Ui = UiSetup.Build(world);
            // All addresses are the same server, so it doesn't matter which environment the client
            // selects.
            ApiClient.Configure(world, new ApiSettings
            {
                ApiUrlRC = url, ApiUrlBeta = url, ApiUrlDev = url, H5UrlRC = url, H5UrlBeta = url, H5UrlDev = url,
                SaltRelease = Salt, SaltTest = TestSalt,
            });
            LocalSignIn.Start(world, url);
        }

        public Login Login => Login.Of(world);

        public UIManager? Ui { get; }

        /// <summary>
        /// Ticks the world until the condition holds, and returns without a tick when it already
        /// does. Each round waits 5 ms of real time, which the server needs to answer, and moves
        /// the game clock by one frame of 1/60 s. The limit of 20 s is real time.
        /// </summary>
        public async Task Until(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
                await Task.Delay(5);
                clock.Advance(1.0 / 60);
                loop.Tick();
            }
        }

        public Task SignIn() => Until(() => Login.isLogin, "the sign-in");

        /// <summary>Reports a Free workout of <paramref name="jumps"/> jumps and waits until today's record on the server shows it.</summary>
        public async Task StoreWorkout(int jumps)
        {
            Login.HttpStartGame(Rope.Fid, (int)GameModel.Free, [jumps]);
            await Until(() => Login.StartId is not null, "the start record");
            Login.HttpExitGame(Login.StartId!, Rope.Fid, jumps / 10, 60, jumps, 0);
            DayRecord? day = null;
            // The exit report is sent without waiting for its answer, so the day's record may lag
            // behind it. The record is asked for up to 50 times, at least once as day starts as
            // null, and the asserts below judge the last answer.
            for (var attempt = 0; attempt < 50 && day?.data?.record?.value != jumps; attempt++)
            {
                var answered = false;
                Login.Poster!.Post(UIGuide.DayRecordPath, [new("fid", "1001")], true, body =>
                {
                    day = ApiJson.Read<DayRecord>(body, "day record");
                    answered = true;
                });
                await Until(() => answered, "the day record");
            }
            Assert.Equal(0, day!.code);
            Assert.Equal(jumps, day.data!.record!.value);
        }
    }
}
