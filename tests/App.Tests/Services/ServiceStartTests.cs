/*
 * Checks when the analytics, push and advertisement services start and what they log, in a test
 * world with its own preferences and data folder. The constructor registers the services and
 * builds a small UI, whose pages come from Make instead of real templates. The agreement tests
 * load the lobby and let it create the SDK object; the advertisement and app key tests make that
 * object themselves through StartedSdk. Most results are read from the captured log, so the
 * capture has to begin before the step that is checked.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Services;

/// <summary>The outside services start once, and only after the user agreement; the house advertisements log as the ad package would.</summary>
public sealed class ServiceStartTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly MemoryPreferences prefs = new();
    private readonly string data = Directory.CreateTempSubdirectory("zumvo-sdk-").FullName;
    private readonly UIManager ui;

    public ServiceStartTests()
    {
        w.World.SetService<IPreferences>(prefs);
        w.World.SetService<IAppFolders>(new Folders(data));
        w.World.SetService<IHost>(new Shell.FakeHost());
        var root = w.Scene.CreateObject("UI");
        // The root stays inactive until its canvases and template factory are set, so the manager
        // finds them in place when it is activated.
        root.SetActive(false);
        ui = root.AddComponent<UIManager>();
        ui.defaultCanvas = root.CreateChild("Default").AddComponent<Canvas>();
        ui.topCanvas = root.CreateChild("Top").AddComponent<Canvas>();
        ui.TemplateFactory = Make;
        root.SetActive(true);
    }

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// Builds the least a page needs for its key: the component and the buttons a test presses. The
    /// object is returned inactive, and an unknown key gives a short tip rather than null.
    /// </summary>
    private static GameObject? Make(string key, GameObject parent)
    {
        var go = parent.CreateChild(Path.GetFileNameWithoutExtension(key));
        go.AddComponent<RectTransform>();
        go.SetActive(false);
        if (key == Hall.AgreeKey)
        {
            var agree = go.AddComponent<UIAgree>();
            agree.btAgreen = go.CreateChild("Agree").AddComponent<Button>();
            agree.btQuit = go.CreateChild("Quit").AddComponent<Button>();
        }
        else if (key == UIHouseInterstitial.TemplateKey) go.AddComponent<UIHouseInterstitial>().btClose = go.CreateChild("Close").AddComponent<Button>();
        else if (key == UIHouseSplash.TemplateKey) go.AddComponent<UIHouseSplash>().tapAnywhere = true;
        else if (key == UIMain.TemplateKey) go.AddComponent<UIMain>();
        else go.AddComponent<UIShortTip>();
        return go;
    }

    private string JournalPath => Path.Combine(data, SDKManager.JournalFolder, SDKManager.JournalFile);

    [Fact]
    public void NothingStartsBeforeTheAgreementAndEverythingOnceAfterIt()
    {
        using var log = Log.Capture();
        var hall = HallScene.Load(w.World);
        w.Step(3);
        Assert.Null(SDKManager.Of(w.World));
        // Asking for a game must not start the services by a side way while the agreement is open.
        hall.LoadGame("NoSuchGame");
        Assert.False(log.Contains("analytics started"));
        Assert.False(log.Contains("push:"));
        // The missing folder shows that no usage event was stored before consent.
        Assert.False(Directory.Exists(Path.Combine(data, SDKManager.JournalFolder)));

        ui.Get<UIAgree>()!.btAgreen!.Press();
        w.Step();
        var sdk = SDKManager.Of(w.World);
        Assert.NotNull(sdk);
        Assert.True(sdk.Started);
        sdk.OnEvent("Hall_To_Game", new Dictionary<string, string> { ["Game"] = "Rope" });
        Assert.True(File.Exists(JournalPath));

        // Leaving and coming back to the lobby or activating the object again starts nothing a second time.
        hall.objSDK!.SetActive(false);
        hall.objSDK.SetActive(true);
        hall.BackHall();
        w.Step(2);
        // The capture covers the whole test, so a single matching line means one start in spite of
        // the reactivation and the return to the lobby.
        Assert.Single(log.Lines, l => l.Message.StartsWith("analytics started", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Message.StartsWith("push:", StringComparison.Ordinal));
        Assert.Same(sdk, SDKManager.Of(w.World));
    }

    [Fact]
    public void AStoredAgreementStartsTheServicesWithTheLobby()
    {
        // The agreement must be stored before the lobby loads; no agreement page is answered here.
        prefs.SetInt(UserAgreement.AgreedKey, 1);
        using var log = Log.Capture();
        HallScene.Load(w.World);
        w.Step();
        Assert.True(SDKManager.Of(w.World)?.Started);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("analytics started: channel Official", StringComparison.Ordinal));
    }

    /// <summary>
    /// A number without a name in the enum, such as 7, comes out as its digits.
    /// </summary>
    [Theory]
    [InlineData(100, "Official")]
    [InlineData(801, "AppStore")]
    [InlineData(7, "7")]
    public void TheChannelNumberNamesTheAnalyticsChannel(int number, string name) =>
        Assert.Equal(name, SDKManager.ChannelName((SDKManager.Channel)number));

    /// <summary>
    /// Both letter cases count. The third key has only 23 characters, and the fourth has the right
    /// length but ends in g, which is no hexadecimal digit.
    /// </summary>
    [Theory]
    [InlineData("5f3c9a1e7b2d4c6e8a0b1d2f", true)]
    [InlineData("5F3C9A1E7B2D4C6E8A0B1D2F", true)]
    [InlineData("5f3c9a1e7b2d4c6e8a0b1d2", false)]
    [InlineData("5f3c9a1e7b2d4c6e8a0b1d2g", false)]
    [InlineData("", false)]
    public void AnAppKeyIs24HexadecimalCharacters(string key, bool valid) => Assert.Equal(valid, SDKManager.IsAppKey(key));

    [Fact]
    public void AnAppKeyFromTheEnvironmentThatIsNoKeyIsIgnored()
    {
        using var log = Log.Capture();
        var sdk = StartedSdk(env => env == "ZUMVO_ANALYTICS_APP_KEY" ? "not-a-key" : null);
        Assert.Equal(SDKManager.DefaultAnalyticsAppKey, sdk.analyticsAppKey);
        Assert.True(log.Contains("ZUMVO_ANALYTICS_APP_KEY is not 24 hexadecimal characters"));
    }

    [Fact]
    public void AFullScreenAdMustLoadBeforeItShowsAndOnlyOneIsKept()
    {
        var sdk = StartedSdk();
        using var log = Log.Capture();
        // The call both loads and shows. Loading is not finished within the call, so showing fails
        // with the error that an ad must be loaded first, and no card appears.
        sdk.LoadFullScreenAds();
        Assert.Contains((LogLevel.Error, "请先加载广告"), log.Lines);
        // Holds if the card was never created as well as if it exists but is hidden.
        Assert.Null(ui.Get<UIHouseInterstitial>() is { IsShowing: true } ? "shown" : null);

        w.Step();
        Assert.True(log.Contains("OnFullScreenVideoCached"));
        // The ad cached by the step is kept: the second load is refused as already done, and the
        // show now succeeds.
        sdk.LoadFullScreenAds();
        Assert.Contains((LogLevel.Error, "广告已经加载"), log.Lines);
        var card = ui.Get<UIHouseInterstitial>()!;
        Assert.True(card.IsShowing);

        card.btClose!.Press();
        Assert.False(card.IsShowing);
        Assert.True(log.Contains("fullScreenVideoAd close"));
        // Closing uses the ad up, so the next one has to be loaded anew.
        Assert.False(sdk.unionAds!.HasFullScreenVideo);
    }

    [Fact]
    public void TheSplashClosesByItselfOrAtATap()
    {
        var sdk = StartedSdk();
        using var log = Log.Capture();
        sdk.LoadAndShow();
        var splash = ui.Get<UIHouseSplash>()!;
        Assert.True(splash.IsShowing);
        // Runs just past the show time, so the splash ends by its own timer and logs a time-over.
        w.Run(splash.showSeconds + 0.1);
        Assert.False(splash.IsShowing);
        Assert.True(log.Contains("splash Ad OnAdTimeOver"));

        sdk.LoadAndShow();
        Assert.True(splash.IsShowing);
        // A key press counts as the tap here and ends the second showing early, logged as a skip
        // instead of a time-over.
        w.Input.Press(Key.Space);
        w.Step();
        Assert.False(splash.IsShowing);
        Assert.True(log.Contains("splash Ad OnAdSkip"));
    }

    /// <summary>
    /// Makes the SDK object without lobby or agreement. It is inactive at first so that the
    /// environment function is in place before the manager starts; by default each variable reads
    /// as unset, which keeps the machine's real ones out of the tests.
    /// </summary>
    private SDKManager StartedSdk(Func<string, string?>? environment = null)
    {
        var go = w.Scene.CreateObject("SDK");
        go.SetActive(false);
        var sdk = go.AddComponent<SDKManager>();
        sdk.Environment = environment ?? (_ => null);
        go.SetActive(true);
        w.Step();
        return sdk;
    }

    private sealed class Folders(string data) : IAppFolders
    {
        public string PackagedFolder => data;
        public string DataFolder => data;
    }
}
