/*
 * Drives the settings, about, permission and sign-in pages through their real templates, with the
 * host, preferences and restart replaced by recording or in-memory versions. The constructor
 * registers the services, loads the UI root and then fetches the UIManager from it. Tests open a
 * page through that manager, press its buttons and step the game clock, then read page state,
 * stored preferences or what the host recorded. Time matters throughout: pages need about half a
 * second to slide, and tap counting depends on the spacing between presses.
 */
using System.Runtime.CompilerServices;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Shell;

public sealed class SettingsPagesTests
{
    private readonly TestWorld w = new();
    private readonly UIManager ui;
    private readonly GrantingHost host = new();
    private readonly MemoryPreferences prefs = new();
    private int restarts;

    public SettingsPagesTests()
    {
        w.World.SetService<IPreferences>(prefs);
        // Build 57 and channel 7 are the numbers that the version tests expect as "(57) (Ch7)".
        w.World.SetService(new GameConfig(new ApiSettings { BuildNumber = 57, ChannelId = 7 }, prefs));
        w.World.SetService<IHost>(host);
        prefs.SetInt("Agreen", 1);
        // The restart callback is a counter, so a test can see that a restart was asked for while
        // its world goes on.
        w.Scene.CreateObject("Hall").AddComponent<Hall>().Restart = () => restarts++;
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        // The loader must be registered before the root is instantiated from its template, and the
        // manager is looked up after that.
        w.World.SetService(new AssetLoader(w.World, new BuiltInResources(AssetsFolder())));
        Assert.NotNull(Templates.Instantiate(w.World, "Assets/Resources/UI/UIRoot.prefab", null));
        ui = UIManager.Of(w.World)!;
    }

    private Login Login => Login.Of(w.World);

    /// <summary>
    /// The compiler fills in this source file's own path, and three steps up from its folder lead
    /// to the directory that holds assets. Moving the file to another depth breaks the lookup.
    /// </summary>
    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    /// <summary>
    /// The half second lets the opening slide finish, so that Showing holds for the returned page.
    /// </summary>
    private UISetting OpenSettings()
    {
        var setting = ui.Open<UISetting>(UISetting.TemplateKey, true)!;
        w.Run(0.5);
        return setting;
    }

    private UIAbout OpenAbout()
    {
        var setting = OpenSettings();
        setting.btAbout!.Press();
        w.Run(0.5);
        return setting.uiAbout!;
    }

    /// <summary>
    /// A page that is sliding out is still active, so activity alone is not enough: shouldAnimOpen
    /// must also be false. A page without a UIAnimaOpen counts as not showing.
    /// </summary>
    private static bool Showing(IPanel panel) =>
        panel.GameObject.ActiveInHierarchy && panel.GetComponent<UIAnimaOpen>() is { shouldAnimOpen: false };

    /// <summary>
    /// The wait falls between presses, so n taps span n - 1 intervals: three taps 499 ms apart take
    /// 998 ms.
    /// </summary>
    private void Tap(Button button, int times, double spacingMs)
    {
        for (var i = 0; i < times; i++)
        {
            if (i > 0) w.Step(1, spacingMs / 1000);
            button.Press();
        }
    }

    [Fact]
    public void BackClosesTheAboutPageThenThePermissionPageThenTheSettingsPage()
    {
        var setting = OpenSettings();
        setting.btPeermission!.Press();
        setting.btAbout!.Press();
        w.Run(0.5);
        var about = setting.uiAbout!;
        var permission = setting.uiPermission!;

        setting.UserPressedBackBtn();
        Assert.Equal((false, true, true), (Showing(about), Showing(permission), Showing(setting)));
        // The about page is still sliding out: the next press goes on to the permission page.
        setting.UserPressedBackBtn();
        Assert.Equal((false, false, true), (Showing(about), Showing(permission), Showing(setting)));
        w.Run(0.5);
        setting.UserPressedBackBtn();
        w.Run(0.5);
        // Once the slides have ended, the closed pages are inactive themselves, a stronger
        // condition than not Showing.
        Assert.False(setting.GameObject.ActiveSelf);
        Assert.False(about.GameObject.ActiveSelf);
        Assert.False(permission.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Three taps at 499 ms fit into a second, while at 600 ms they span 1200 ms. Five taps at 600
    /// ms show that slow taps do not add up, since no three of them lie within one second.
    /// </summary>
    [Theory]
    [InlineData(3, 400, true)]
    [InlineData(3, 499, true)]
    [InlineData(2, 100, false)]
    [InlineData(3, 600, false)]
    [InlineData(5, 600, false)]
    public void ThreeVersionTapsWithinASecondShowTheBuildDetails(int taps, double spacingMs, bool shown)
    {
        var about = OpenAbout();
        var plain = about.VersionTxt!.Content;
        Tap(about.btVersion!, taps, spacingMs);
        Assert.Equal(shown, about.buildNumberShown);
        // With no environment stored, the text names RC; the details are appended to the plain
        // version text.
        Assert.Equal(shown ? plain + " (57) (Ch7) On RC" : plain, about.VersionTxt.Content);
    }

    /// <summary>
    /// The world's clock has hardly moved here, so remembered tap times that began at zero would
    /// look recent. A single press on each button must therefore trigger nothing.
    /// </summary>
    [Fact]
    public void TheFirstTapsOfTheRunAreNotTakenForEarlierOnes()
    {
        var about = ui.Open<UIAbout>(UIAbout.TemplateKey, true)!;
        about.btVersion!.Press();
        about.btIcon!.Press();
        Assert.False(about.buildNumberShown);
        Assert.Equal(0, host.Switchers);
    }

    [Theory]
    [InlineData(1, "Version 2.4.1 (57) (Ch7) On Beta")]
    [InlineData(2, "Version 2.4.1 (57) (Ch7) On Dev")]
    public void AnotherEnvironmentShowsTheBuildDetailsAtOnce(int env, string text)
    {
        // The environment is stored before the page opens, and Refresh then rebuilds the text with
        // the version name set by the test. No tap is needed.
        prefs.SetInt(GameConfig.KEY_SERVER_ENV, env);
        var about = ui.Open<UIAbout>(UIAbout.TemplateKey, true)!;
        about.VersionName = "2.4.1";
        about.Refresh();
        Assert.Equal(text, about.VersionTxt!.Content);
    }

    /// <summary>
    /// Ten taps at 222 ms span 9 × 222 = 1998 ms and count; at 250 ms they span 2250 ms and do not.
    /// Twenty quick taps ask twice, not once for each tap after the tenth, so the counting starts
    /// anew after a request.
    /// </summary>
    [Theory]
    [InlineData(10, 200, 1)]
    [InlineData(10, 222, 1)]
    [InlineData(9, 100, 0)]
    [InlineData(10, 250, 0)]
    [InlineData(20, 100, 2)]
    public void TenLogoTapsWithinTwoSecondsAskForTheEnvironmentSwitcher(int taps, double spacingMs, int switchers)
    {
        var about = OpenAbout();
        Tap(about.btIcon!, taps, spacingMs);
        Assert.Equal(switchers, host.Switchers);
    }

    /// <summary>
    /// Accepted are the whole numbers 0, 1 and 2 when they differ from the stored environment. The
    /// current value, numbers outside that range and text that is no integer leave the environment,
    /// token and login untouched and cause no restart.
    /// </summary>
    [Theory]
    [InlineData("1", 0, 1, true)]
    [InlineData("2", 1, 2, true)]
    [InlineData("0", 2, 0, true)]
    [InlineData("1", 1, 1, false)]
    [InlineData("5", 0, 0, false)]
    [InlineData("-1", 0, 0, false)]
    [InlineData("x", 0, 0, false)]
    [InlineData("", 0, 0, false)]
    [InlineData("1.0", 0, 0, false)]
    public void AChosenEnvironmentIsStoredWithoutTheOldTokenAndRestarts(string text, int before, int after, bool changed)
    {
        prefs.SetInt(GameConfig.KEY_SERVER_ENV, before);
        // A token and a signed-in state are put in place first, so that both their removal and
        // their survival can be observed.
        prefs.SetString(Login.TokenKey, "token-of-the-old-environment");
        Login.isLogin = true;
        var about = ui.Open<UIAbout>(UIAbout.TemplateKey, true)!;

        about.ServerEnvChanged(text);

        // The fallback of -1 keeps a missing key from passing as environment 0.
        Assert.Equal(after, prefs.GetInt(GameConfig.KEY_SERVER_ENV, -1));
        Assert.Equal(!changed, prefs.HasKey(Login.TokenKey));
        Assert.Equal(!changed, Login.isLogin);
        Assert.Equal(changed ? 1 : 0, restarts);
    }

    [Theory]
    [InlineData(true, "已开启")]
    [InlineData(false, "未开启")]
    public void ThePermissionPageShowsTheCameraStateEachTimeItOpens(bool granted, string text)
    {
        var setting = OpenSettings();
        // The first opening sees the opposite permission state. The text can match after the
        // second one only if the page asks the host again instead of keeping its first answer.
        host.Camera = !granted;
        setting.btPeermission!.Press();
        var permission = setting.uiPermission!;
        permission.Close();
        w.Run(0.5);
        host.Camera = granted;
        setting.btPeermission.Press();
        Assert.Equal(text, permission.cameraState!.Content);
    }

    [Fact]
    public void SignInOpensTheSignInPageWithItsBackButton()
    {
        var setting = OpenSettings();
        setting.btLogin!.Press();
        w.Run(0.5);
        var login = ui.Get<UILogin>();
        Assert.NotNull(login);
        Assert.True(login.GameObject.ActiveSelf);
        Assert.True(login.btBack!.GameObject.ActiveSelf);
        login.btBack.Press();
        w.Run(0.5);
        Assert.False(login.GameObject.ActiveSelf);
    }

    [Fact]
    public void SignInAndOutSwapTheButtons()
    {
        var setting = OpenSettings();
        Assert.Equal((true, false), (setting.btLogin!.GameObject.ActiveSelf, setting.btLogout!.GameObject.ActiveSelf));
        // The event alone swaps the buttons; no sign-in takes place, so the page is shown to react
        // to the bus.
        EventManager.Of(w.World).Dispatch(EventID.Login);
        Assert.Equal((false, true), (setting.btLogin.GameObject.ActiveSelf, setting.btLogout.GameObject.ActiveSelf));
        EventManager.Of(w.World).Dispatch(EventID.Logout);
        Assert.Equal((true, false), (setting.btLogin.GameObject.ActiveSelf, setting.btLogout.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("87654321")]
    public void TheAboutPagesContactRowShowsTheConfiguredContactOrIsHidden(string? qq)
    {
        // This replaces the constructor's GameConfig and has to happen before the page opens. No
        // WeiXin contact is set in either case, so that row stays hidden.
        w.World.SetService(new GameConfig(new ApiSettings { ContactQQ = qq }, prefs));
        var about = ui.Open<UIAbout>(UIAbout.TemplateKey, true)!;

        Assert.Equal(qq is not null, about.btCopyQQ!.GameObject.ActiveSelf);
        Assert.False(about.btCopyWeiXin!.GameObject.ActiveSelf);
        if (qq is null) return;
        Assert.Equal(qq, about.textQQ!.Content);
        about.btCopyQQ.Press();
        Assert.Equal([qq], host.Copied);
    }

    /// <summary>
    /// Answers the camera permission from a flag and grants every other one, and records switcher
    /// requests and copied text for the assertions.
    /// </summary>
    private sealed class GrantingHost : QuietHost
    {
        public bool Camera { get; set; } = true;
        public int Switchers { get; private set; }
        public override bool IsPermissionGranted(string permission) => permission != SystemUtil.ANDROID_PERMISSION_CAMERA || Camera;
        public override void showServerEnvSwitcher() => Switchers++;
        public List<string> Copied { get; } = [];
        public override void copyTextToClipboard(string text) => Copied.Add(text);
    }
}
