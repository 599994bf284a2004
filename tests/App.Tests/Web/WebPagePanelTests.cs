/*
 * Runs the web page panels in a headless test world against FakeWebView and checks what they load,
 * show, ignore and clean up. The constructor registers the services, instantiates the UI root and
 * stores a login token and the accepted agreement. Open then creates a page and lets the world run
 * until it has loaded its address. From there a test plays the web side through the fake view's
 * helpers, or the player's side through buttons and keys. Time moves just when a test calls Run or
 * Step, so waits and animations are exact.
 */
using System.Runtime.CompilerServices;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;
using Zumvo.Tests.Shell;

namespace Zumvo.Tests.Web;

public sealed class WebPagePanelTests
{
    private const string Site = "http://127.0.0.1:5080";
    private readonly TestWorld w = new();
    private readonly UIManager ui;
    private readonly FakeWebView view = new();
    private readonly MemoryPreferences prefs = new();
    private readonly CopyingHost host = new();

    public WebPagePanelTests()
    {
        w.World.SetService<IPreferences>(prefs);
        w.World.SetService(new GameConfig(new ApiSettings(), prefs));
        w.World.SetService<IHost>(host);
        w.World.SetService<IWebViewHost>(view);
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        w.World.SetService(new AssetLoader(w.World, new BuiltInResources(AssetsFolder())));
        Assert.NotNull(Templates.Instantiate(w.World, "Assets/Resources/UI/UIRoot.prefab", null));
        // The UI manager is fetched after the UI root has been instantiated; the tests open their
        // panels through it.
        ui = UIManager.Of(w.World)!;
        ConfigUrl.Of(w.World).H5Url = Site;
        // The token is stored in protected form, while the addresses expected below carry the
        // plain tok-1, so the page has to unprotect it.
        prefs.SetString(Login.TokenKey, TokenProtection.Protect("tok-1"));
        prefs.SetInt(UserAgreement.AgreedKey, 1);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three levels up from its folder lies
    /// assets. The tests therefore need the source tree at the place where it was compiled.
    /// </summary>
    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    private T Open<T>(string key, GameType game, string? initUrl, IPanel? caller = null) where T : UIWebForm
    {
        var page = UIWebForm.OpenPage<T>(w.World, key, game, caller, initUrl)!;
        // Half a second lets the opening finish and the first load go out; without it view.Loads
        // could still be empty.
        w.Run(0.5);
        return page;
    }

    /// <summary>
    /// Null counts as hidden, and so does an active object under an inactive parent.
    /// </summary>
    private static bool Shows(GameObject? item) => item is { ActiveInHierarchy: true };

    [Fact]
    public void RankPageLoadsTheSiteWithTheGameTheParametersAndTheToken()
    {
        var page = Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Squat, "");
        var url = Assert.Single(view.Loads);
        Assert.StartsWith(Site + "?gameid=3&_appkey=ZVAndroid&", url);
        Assert.EndsWith("&token=tok-1", url);
        Assert.Equal([UIWebViewHelper.Scheme], view.Schemes);
        Assert.True(Shows(page.Loading));
        // The address is loaded while the view is still hidden behind the loading picture, yet its
        // frame must already have a size.
        Assert.False(view.Shown);
        Assert.True(view.Frame.W > 0 && view.Frame.H > 0);
    }

    [Theory]
    [InlineData(typeof(UIUserProto), UIUserProto.TemplateKey, "/agreement?gameid=0&")]
    [InlineData(typeof(UIUserPrivacy), UIUserPrivacy.TemplateKey, "/privacy?gameid=0&")]
    public void FixedPagesLoadTheirOwnAddress(Type type, string key, string path)
    {
        if (type == typeof(UIUserProto)) Open<UIUserProto>(key, GameType.None, null);
        else Open<UIUserPrivacy>(key, GameType.None, null);
        Assert.StartsWith(Site + path, Assert.Single(view.Loads));
    }

    [Fact]
    public void PageIsShownOnlyWhenItSaysItIsReady()
    {
        var page = Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Rope, "");
        // Full progress and a finished load with status 200 are not enough. The page itself has to
        // send pageload before the view replaces the loading picture.
        view.Progress(1);
        view.Finished(view.CurrentUrl!);
        Assert.False(view.Shown);
        view.Send("zumvowebview://pageload");
        Assert.True(view.Shown);
        Assert.False(Shows(page.Loading));
        Assert.False(Shows(page.LoadingFailed));
    }

    [Fact]
    public void ForeignPagesMessagesAreIgnored()
    {
        Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Rope, "");
        view.Send("zumvowebview://copy?content=stolen", from: "https://evil.test/?gameid=1");
        // The same machine on another port is a foreign page too, so its pageload must not show
        // the view.
        view.Send("zumvowebview://pageload", from: "http://127.0.0.1:5081/");
        Assert.Empty(host.Copied);
        Assert.False(view.Shown);
        view.Send("zumvowebview://copy?content=%E7%AC%AC1%E5%90%8D");
        // A copy without content and a message with another scheme are dropped without an error,
        // so just the text sent before them reaches the clipboard.
        view.Send("zumvowebview://copy");
        view.Send("otherscheme://copy?content=x");
        Assert.Equal(["第1名"], host.Copied);
    }

    /// <summary>
    /// A null platform means the request must be dropped. That covers numbers outside 0 to 3, a
    /// type that is not a number, and the last row, which has no image.
    /// </summary>
    public static TheoryData<string, SharePlatform?> ShareCases => new()
    {
        { "type=0&title=T&url=https%3A%2F%2Fs%2F1&content=C&image=I", SharePlatform.WeChat },
        { "type=1&title=T&url=https%3A%2F%2Fs%2F1&content=C&image=I", SharePlatform.QQ },
        { "type=2&title=T&url=https%3A%2F%2Fs%2F1&content=C&image=I", SharePlatform.WeChatMoments },
        { "type=3&title=T&url=https%3A%2F%2Fs%2F1&content=C&image=I", SharePlatform.QZone },
        { "type=4&title=T&url=https%3A%2F%2Fs%2F1&content=C&image=I", null },
        { "type=-1&title=T&url=u&content=C&image=I", null },
        { "type=two&title=T&url=u&content=C&image=I", null },
        { "type=2&title=T&url=u&content=C", null },
    };

    [Theory]
    [MemberData(nameof(ShareCases))]
    public void ShareNeedsAllFiveArgumentsAndAKnownType(string query, SharePlatform? expected)
    {
        var share = new RecordingShare();
        w.World.SetService<IShareService>(share);
        // The recording service is registered before SDKManager is obtained, and both are in place
        // before the page sends its request.
        SDKManager.GetInstance(w.World);
        Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Rope, "");
        view.Send("zumvowebview://share?" + query);
        if (expected is null) Assert.Empty(share.Links);
        else Assert.Equal((expected.Value, "T", "C", "https://s/1", "I"), Assert.Single(share.Links));
    }

    [Fact]
    public void EachLoadsWaitEndsWithTheNextLoadAndOnlyASilentLoadFails()
    {
        var page = Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Rope, "");
        w.Run(10);
        // A refresh starts a new wait and must end the old one. If the first wait kept running, it
        // would stop the view during the later runs.
        page.ReFreshOnClick();
        w.Run(10);
        page.ReFreshOnClick();
        w.Run(10);
        // 30 s after the first load, 10 s after the last: no wait has run out.
        Assert.Equal(3, view.Loads.Count);
        Assert.Equal(0, view.Stops);
        Assert.False(Shows(page.LoadingFailed));
        // Now 16 s have passed since the last load without a sign from the page. The wait
        // therefore lasts more than 10 s and at most 16 s, and it ends in one Stop and the error
        // view.
        w.Run(6);
        Assert.Equal(1, view.Stops);
        Assert.True(Shows(page.LoadingFailed));
        Assert.False(Shows(page.Loading));

        page.ReFreshOnClick();
        Assert.True(Shows(page.Loading));
        // A single progress notice is enough to call off the wait: 20 s later there is no second
        // stop and no error view, although the page has not finished.
        view.Progress(0.3f);
        w.Run(20);
        Assert.Equal(1, view.Stops);
        Assert.False(Shows(page.LoadingFailed));
    }

    /// <summary>
    /// A failed load and a crashed content process are separate events, but both must end in the
    /// error view with the web view hidden.
    /// </summary>
    [Theory]
    [InlineData("error")]
    [InlineData("crash")]
    public void PageErrorsShowTheErrorView(string how)
    {
        var page = Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Rope, "");
        if (how == "error") view.Fail();
        else view.Crash();
        Assert.True(Shows(page.LoadingFailed));
        Assert.False(view.Shown);
    }

    [Theory]
    [InlineData("closepage")]
    [InlineData("should-close")]
    [InlineData("back")]
    public void ClosingRestoresTheCallerAndFreesTheView(string how)
    {
        var caller = ui.Open<UISetting>(UISetting.TemplateKey, true)!;
        w.Run(0.5);
        var page = Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Rope, "", caller);
        // The caller is inactive while the page covers it, which makes its return below a real
        // change.
        Assert.False(caller.GameObject.ActiveSelf);
        switch (how)
        {
            case "closepage": view.Send("zumvowebview://closepage"); break;
            case "should-close": view.AskToClose(); break;
            default: page.GetComponent<UIAnimaOpen>()!.btClose!.Press(); break;
        }
        // Caller and view are checked before time moves on, so both must change at once.
        // Destroying the page and disposing of the view may wait for the closing animation, which
        // gets the next half second.
        Assert.True(caller.GameObject.ActiveSelf);
        Assert.False(view.Shown);
        w.Run(0.5);
        Assert.True(page.Destroyed);
        Assert.True(view.Disposed);
        Assert.DoesNotContain(page, ui.uIPanels);
    }

    [Fact]
    public void BackKeyClosesThePageAndLeavesTheLobbyAlone()
    {
        // A live lobby gives the Escape key a second possible receiver, so the test can tell that
        // the page alone used it.
        var hall = w.Scene.CreateObject("Hall").AddComponent<Hall>();
        var caller = ui.Open<UISetting>(UISetting.TemplateKey, true)!;
        w.Run(0.5);
        var page = Open<UIWebForm>(UIWebForm.TemplateKey, GameType.None, "", caller);
        // Toasts are compared with this count, not with zero, so earlier ones do not matter.
        var toasts = host.Toasts.Count;
        w.Input.Press(Key.Escape);
        w.Input.Release(Key.Escape);
        w.Step();
        w.Run(0.5);
        Assert.True(page.Destroyed);
        Assert.True(caller.GameObject.ActiveSelf);
        Assert.Equal(toasts, host.Toasts.Count); // no "press again to quit"
        Assert.False(hall.Destroyed);
    }

    [Fact]
    public void MinimisingTheGameHidesAShownPageUntilItComesBack()
    {
        Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Rope, "");
        // A pause and return before pageload must not show the view. The second round, after
        // pageload, hides it and brings it back.
        w.World.SetApplicationPaused(true);
        w.World.SetApplicationPaused(false);
        Assert.False(view.Shown); // not shown before: stays hidden
        view.Send("zumvowebview://pageload");
        w.World.SetApplicationPaused(true);
        Assert.False(view.Shown);
        w.World.SetApplicationPaused(false);
        Assert.True(view.Shown);
    }

    [Fact]
    public void UserLoginHidesThePageOnceAndReloadsItWithTheNewTokenWhenTheLoginPageCloses()
    {
        // The login page is put together by hand from an animation and a UILogin component,
        // registered with the UI manager and left inactive until the test opens it.
        var login = w.Scene.CreateObject("Login");
        login.SetParent(ui.topCanvas!.GameObject);
        login.AddComponent<RectTransform>();
        var anima = login.AddComponent<UIAnimaOpen>();
        var loginPanel = login.AddComponent<UILogin>();
        loginPanel.uIAnimaOpen = anima;
        ui.AddPanel(loginPanel);
        login.SetActive(false);

        var page = Open<UIWebForm>(UIWebForm.TemplateKey, GameType.Rope, "");
        view.Send("zumvowebview://pageload");
        view.Send("zumvowebview://userlogin");
        // The repeated message must not start a second round of listening; the count of two loads
        // after the login closes would otherwise be higher.
        view.Send("zumvowebview://userlogin");
        Assert.False(view.Shown);
        anima.Open();
        w.Run(0.5);
        Assert.False(page.uIWebViewHelper!.GameObject.ActiveSelf);

        // The token changes while the login page is open. The reload must build its address again,
        // because repeating the old one would still end in tok-1.
        prefs.SetString(Login.TokenKey, TokenProtection.Protect("tok-2"));
        anima.Close();
        // Checked straight after Close, with no time run in between, so the page reacts to the
        // start of closing and not to its end.
        Assert.True(page.uIWebViewHelper.GameObject.ActiveSelf);
        Assert.Equal(2, view.Loads.Count);
        Assert.EndsWith("&token=tok-2", view.Loads[^1]);
        // Listening stopped: the next round trip of the login page changes nothing.
        w.Run(0.5);
        anima.Open();
        w.Run(0.5);
        anima.Close();
        Assert.Equal(2, view.Loads.Count);
        Assert.True(page.uIWebViewHelper.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The number is the gameid expected in the address: 1 for Rope, 3 for Squat and 2 for
    /// FruitSlice.
    /// </summary>
    [Theory]
    [InlineData(Game.Rope.UIGuide.Key, 1)]
    [InlineData(Game.Squat.UIGuide.Key, 3)]
    [InlineData(Game.FruitSlice.UIGuide.Key, 2)]
    public void GuidesRankButtonOpensTheRankingOfItsGame(string key, int game)
    {
        var guide = Templates.Instantiate(w.World, key, ui.topCanvas!.GameObject)!;
        guide.SetActive(true);
        // The button is pressed through the real guide template, so a renamed Header/Rank object
        // or a lost handler fails here.
        guide.Find("Header/Rank")!.GetComponent<Button>()!.Press();
        w.Run(0.5);
        Assert.StartsWith($"{Site}?gameid={game}&", Assert.Single(view.Loads));
        Assert.NotNull(ui.Get<UIWebForm>());
    }

    /// <summary>
    /// Settings and agreement panels each have their own pair of buttons, so the four combinations
    /// are tried one by one.
    /// </summary>
    [Theory]
    [InlineData("settings", "UserProto", "/agreement?")]
    [InlineData("settings", "Privacy", "/privacy?")]
    [InlineData("agreement", "UserProto", "/agreement?")]
    [InlineData("agreement", "Privacy", "/privacy?")]
    public void AgreementAndPrivacyLinksOpenTheirPages(string panel, string link, string path)
    {
        Button? button;
        if (panel == "settings")
        {
            var setting = ui.Open<UISetting>(UISetting.TemplateKey, true)!;
            button = link == "UserProto" ? setting.btUserProto : setting.btPrivacy;
        }
        else
        {
            var agree = ui.Open<UIAgree>(Hall.AgreeKey, true)!;
            button = link == "UserProto" ? agree.btUserProto : agree.btPrivacy;
        }
        // The panel gets time to finish opening before its button is pressed.
        w.Run(0.5);
        button!.Press();
        w.Run(0.5);
        Assert.StartsWith(Site + path, Assert.Single(view.Loads));
    }

    [Fact]
    public void BeforeTheAgreementIsAcceptedItsPagesGetNoDeviceFactsAndNoToken()
    {
        // Takes back the consent given in the constructor; the token stays stored, so its absence
        // from the address is a decision of the page.
        prefs.SetInt(UserAgreement.AgreedKey, 0);
        host.DeviceId = "device-1";
        var agree = ui.Open<UIAgree>(Hall.AgreeKey, true)!;
        w.Run(0.5);
        agree.btPrivacy!.Press();
        w.Run(0.5);
        // Compares the whole address, so one extra parameter would fail the test.
        Assert.Equal(Site + "/privacy?gameid=0", Assert.Single(view.Loads));
        // Reading the device id without sending it already counts as a failure.
        Assert.Equal(0, host.DeviceIdReads);
    }

    [Fact]
    public void ActivityButtonOpensItsPageWithItsGame()
    {
        var button = Templates.Instantiate(w.World, UIBtActivity.TemplateKey, ui.topCanvas!.GameObject)!.GetComponent<UIBtActivity>()!;
        // The activity's address has a query of its own, so the game is joined with &, and Squat
        // gives gameid=3. The last argument must turn up as the page's title.
        button.SetValue(GameType.Squat, null, null, Site + "/activity/squat-week?from=guide", "深蹲周");
        button.GetComponent<Button>()!.Press();
        w.Run(0.5);
        Assert.StartsWith(Site + "/activity/squat-week?from=guide&gameid=3&", Assert.Single(view.Loads));
        Assert.Equal("深蹲周", ui.Get<UIWebForm>()!.txtTitle!.Content);
    }

    /// <summary>
    /// Records clipboard texts and toasts, and counts reads of the device id so a test can prove
    /// that none took place.
    /// </summary>
    private sealed class CopyingHost : QuietHost
    {
        public readonly List<string> Copied = [];
        public readonly List<string> Toasts = [];
        public string DeviceId = "";
        public int DeviceIdReads;
        public override void copyTextToClipboard(string text) => Copied.Add(text);
        public override void ShowToast(string message) => Toasts.Add(message);
        public override string GetDeviceId()
        {
            DeviceIdReads++;
            return DeviceId;
        }
    }

    /// <summary>
    /// Keeps link shares in argument order for comparison. Images are ignored and ShareResult is
    /// not raised, so tests see the request and no outcome.
    /// </summary>
    private sealed class RecordingShare : IShareService
    {
        public readonly List<(SharePlatform, string, string, string, string)> Links = [];
        public void ShareLink(SharePlatform platform, string title, string content, string titleUrl, string imageUrl) => Links.Add((platform, title, content, titleUrl, imageUrl));
        public void ShareImage(SharePlatform platform, string imagePath) { }
#pragma warning disable CS0067
        public event Action<SharePlatform, ShareState, string>? ShareResult;
#pragma warning restore CS0067
    }
}
