/*
 * Tests the rope game's guide page, where mode and target are chosen, and the result panel shown
 * when a round pauses or ends. Guide builds a UIGuide by hand from template files in a temporary
 * folder and activates it, which makes it read the preferences and send its requests; stored
 * values and the API poster must therefore be in place before that call. ResultPanel wires a
 * UITarget to a RopeFixture, which plays the round whose figures the panel shows. The last test
 * uses the real guide template from the assets folder instead.
 */
using Game.Rope;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Rope;

public sealed class GuideAndResultTests : IDisposable
{
    /// <summary>
    /// Guide writes the bubble template to this same path under dir, so the key and that path must
    /// change together.
    /// </summary>
    private const string BubbleKey = "Assets/Resources/UI/Cat/TestBubble.prefab";
    private const string MinTip = "不能再少啦~\n加油你一定可以的，奥利给！";
    private const string MaxTip = "不能再多啦~\n适量的运动更有益身体健康呢！";
    private const string CountModeTip = "定量模式已装载！\n用最短的时间完成目标吧！";
    private const string TimeModeTip = "定时模式启动！\n尽可能完成更多吧，加油，奥利给！";

    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-guide-").FullName;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so preferences start empty and
    /// a test sees only the values it stored itself.
    /// </summary>
    private readonly MemoryPreferences prefs = new();
    /// <summary>
    /// Guide replaces this world when it is given one, for example a RopeFixture's, so that guide
    /// and rope share their services.
    /// </summary>
    private TestWorld w = new();
    private UIGuide? guide;
    private UICatTip? cat;
    private Text? timingText, freeText, totalText;

    /// <summary>
    /// Looked up at each use because w can change. Tests that set the poster or the sign-in first
    /// call Guide without a world, so both land in the world the guide uses.
    /// </summary>
    private Login Login => Login.Of(w.World);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Builds the guide (inactive until everything is set, as a template would) and shows it.</summary>
    private UIGuide Guide(TestWorld? inWorld = null)
    {
        var file = Path.Combine(dir, "Assets", "Resources", "UI", "Cat", "TestBubble.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """
            { "name": "Bubble", "rect": { "size": [400, 120] },
              "components": [ { "type": "Image" }, { "type": "UICatTipAnima", "imgBg": "@", "txtTip": "@Text" } ],
              "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "Text" } ] } ] }
            """);
        // The template of the activity buttons has to be on disk before the guide is activated,
        // since the server's list can be answered during activation.
        var activity = Path.Combine(dir, UIBtActivity.TemplateKey);
        Directory.CreateDirectory(Path.GetDirectoryName(activity)!);
        File.WriteAllText(activity, """
            { "name": "Activity", "rect": { "size": [100, 100] },
              "components": [ { "type": "Button" }, { "type": "UIBtActivity", "txtName": "@Name" } ],
              "children": [ { "name": "Name", "rect": {}, "components": [ { "type": "Text" } ] } ] }
            """);
        w = inWorld ?? w;
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        w.World.SetService<IPreferences>(prefs);
        var loader = new AssetLoader(w.World, new BuiltInResources(dir));
        w.World.SetService(loader);

        var root = w.Scene.CreateObject("Guide");
        root.AddComponent<RectTransform>();
        root.SetActive(false);
        guide = root.AddComponent<UIGuide>();
        Text AddText(string name) => root.CreateChild(name).AddComponent<Text>();
        guide.txt_TimingTarget = timingText = AddText("TimingValue");
        guide.txt_Target = freeText = AddText("FreeValue");
        guide.txttotalScore = totalText = AddText("Total");
        // The button gets a parent of its own, so that the activities test can collect what is
        // added beside it.
        guide.btActivity = root.CreateChild("Activities").CreateChild("Activity").AddComponent<Button>();
        // A known starting text: a refused or missing answer must leave this "0" in place.
        totalText.Content = "0";
        var catObject = root.CreateChild("Cat");
        cat = catObject.AddComponent<UICatTip>();
        cat.gameType = GameType.Rope;
        cat.tip = loader.Load<Template>(BubbleKey);
        // Activation starts the guide. With an AnsweringApi as poster, requests are sent and
        // answered inside this call, so tests can check the outcome as soon as Guide returns,
        // without running a frame.
        root.SetActive(true);
        return guide;
    }

    /// <summary>
    /// Null when no bubble has been shown or the last one is destroyed. Needs Guide to have run, as
    /// that creates the cat.
    /// </summary>
    private string? SaidLast => cat!.tempTip is { Destroyed: false } b ? b.Content : null;

    [Fact]
    public void FirstStartIsATimeTargetOfFourMinutesAndTheCountModeStartsAt500()
    {
        var g = Guide();
        Assert.Equal(4, g.targetValue);
        Assert.Equal("4", timingText!.Content);
        Assert.False(freeText!.GameObject.ActiveSelf);

        g.BtModel2OnClick();
        Assert.Equal(500, g.targetValue);
        Assert.Equal("500", freeText.Content);
        Assert.True(freeText.GameObject.ActiveSelf);
        Assert.False(timingText.GameObject.ActiveSelf);
        Assert.Equal(CountModeTip, SaidLast);

        g.BtModel1OnClick();
        Assert.Equal(4, g.targetValue);
        Assert.Equal(TimeModeTip, SaidLast);
        Assert.False(prefs.HasKey(UIGuide.TimingTargetKey)); // only the user's own choices are stored
    }

    /// <summary>
    /// The step depends on the direction at 1000: up from 1000 adds 200 and gives 1200, down from
    /// 1000 takes 100 and gives 900, while 1200 goes down by 200 to 1000. At 100 and 5000 the value
    /// stays and the cat says why.
    /// </summary>
    [Theory]
    [InlineData(900, true, 1000, null)]
    [InlineData(1000, true, 1200, null)]
    [InlineData(4800, true, 5000, null)]
    [InlineData(5000, true, 5000, MaxTip)]
    [InlineData(1200, false, 1000, null)]
    [InlineData(1000, false, 900, null)]
    [InlineData(200, false, 100, null)]
    [InlineData(100, false, 100, MinTip)]
    public void JumpTargetsStepBy100UpTo1000ThenBy200(int stored, bool plus, int expected, string? tip)
    {
        prefs.SetInt(UIGuide.FreeTargetKey, stored);
        var g = Guide();
        g.BtModel2OnClick();
        if (plus) g.AddTarget();
        else g.SubTarget();
        Assert.Equal(expected, g.targetValue);
        Assert.Equal(expected, prefs.GetInt(UIGuide.FreeTargetKey));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), freeText!.Content);
        // Without a limit tip, the last bubble is still the one from the switch to the count mode
        // above.
        Assert.Equal(tip ?? CountModeTip, SaidLast);
    }

    [Theory]
    [InlineData(4, true, 5, null)]
    [InlineData(59, true, 60, null)]
    [InlineData(60, true, 60, MaxTip)]
    [InlineData(2, false, 1, null)]
    [InlineData(1, false, 1, MinTip)]
    public void TimeTargetsRunFromOneToSixtyMinutes(int stored, bool plus, int expected, string? tip)
    {
        prefs.SetInt(UIGuide.TimingTargetKey, stored);
        var g = Guide();
        if (plus) g.AddTarget();
        else g.SubTarget();
        Assert.Equal(expected, g.targetValue);
        Assert.Equal(expected, prefs.GetInt(UIGuide.TimingTargetKey));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), timingText!.Content);
        // The guide starts in the time mode, so no mode was tapped and an ordinary step leaves the
        // cat silent.
        Assert.Equal(tip, SaidLast);
    }

    /// <summary>
    /// The valid range is 1 to 60. A bad stored value becomes 5, whereas a missing one gives the
    /// first-start target of 4, so the two cases must be kept apart.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(61, 5)]
    [InlineData(-3, 5)]
    [InlineData(7, 7)]
    public void AStoredTimeTargetOutOfRangeBecomesFiveAlsoWhenSwitchingBack(int stored, int expected)
    {
        prefs.SetInt(UIGuide.TimingTargetKey, stored);
        using var log = Log.Capture();
        var g = Guide();
        Assert.Equal(expected, g.targetValue);

        // Leaving the time mode and coming back must apply the same range check again, not bring
        // back the raw stored value.
        g.BtModel2OnClick();
        g.BtModel1OnClick();
        Assert.Equal(expected, g.targetValue);
        Assert.Equal(stored, prefs.GetInt(UIGuide.TimingTargetKey)); // left as it is until the user changes it
        Assert.Equal(stored != expected, log.Lines.Any(l => l.Message.Contains("out of range", StringComparison.Ordinal)));
    }

    /// <summary>
    /// 99 and 5001 lie just outside the valid range of 100 to 5000. The replacement 500 is used for
    /// the page only; the preference keeps what was stored.
    /// </summary>
    [Theory]
    [InlineData(0, 500)]
    [InlineData(99, 500)]
    [InlineData(5001, 500)]
    [InlineData(1400, 1400)]
    public void AStoredJumpTargetOutOfRangeBecomes500(int stored, int expected)
    {
        prefs.SetInt(UIGuide.FreeTargetKey, stored);
        var g = Guide();
        g.BtModel2OnClick();
        Assert.Equal(expected, g.targetValue);
        Assert.Equal(expected, g.targetTemp);
        Assert.Equal(stored, prefs.GetInt(UIGuide.FreeTargetKey));
    }

    [Fact]
    public void ATapOnTheModeAlreadyChosenChangesNothing()
    {
        var g = Guide();
        g.AddTarget();
        g.BtModel1OnClick();
        Assert.Equal(5, g.targetValue);
        // AddTarget has already stored 5, so reloading the mode would show 5 as well. The missing
        // bubble is what proves that the tap was ignored.
        Assert.Null(SaidLast);
    }

    [Fact]
    public void StartRunsTheRoundWithTheChosenModeAndTargetAndHidesTheGuide()
    {
        // The fixture starts as a timed round of 10, so the count mode and 600 seen later can only
        // come from the guide.
        var f = new RopeFixture(GameModel.Timing, 10);
        var g = Guide(f.W);
        // The rope needs this link to hide the guide at the start and to show it again in
        // ExitGame.
        f.Rope.Guide = g;
        g.BtModel2OnClick();
        g.AddTarget();
        Assert.Equal(GameModel.Free, f.Rope.GameModelType);

        g.StartGame();
        Assert.True(f.Rope.InRound);
        // The style field joins mode and target: the count mode is sent as 2, and 500 plus one
        // step of 100 is 600.
        Assert.Equal("2,600", f.Field(f.Api.Sent.Count - 1, "style"));
        Assert.False(g.GameObject.ActiveSelf);

        f.Rope.ExitGame();
        Assert.True(g.GameObject.ActiveSelf);
        Assert.Equal(600, g.targetValue); // the mode and its target survive the round
        Assert.Equal("600", freeText!.Content);
    }

    /// <summary>
    /// Both cases carry the same full record and differ only in the code, so with 401 the data has
    /// to be ignored although it is there.
    /// </summary>
    [Theory]
    [InlineData(0, "12345")]
    [InlineData(401, "0")]
    public void TodaysRecordFillsTheTotalAndTheCatOnlyOnSuccess(int code, string total)
    {
        var api = new AnsweringApi("{\"code\":" + code.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"message\":\"\",\"data\":{\"totalValue\":12345,\"record\":{\"value\":321,\"calories\":12500,\"duration\":3725}}}");
        Login.Poster = api;
        Login.isLogin = true;
        Guide();
        // Filtered by path because the guide also asks for the activities, whether signed in or
        // not.
        var sent = Assert.Single(api.Sent, s => s.Path == UIGuide.DayRecordPath);
        Assert.Equal("1001", WorkoutRecorder.Field(sent.Fields, "fid"));
        Assert.Equal(total, totalText!.Content);
        Assert.Equal(code == 0, cat!.clickInfo.Contains("今天已经跳了321个哦~"));
    }

    [Fact]
    public void TodaysRecordIsNotAskedForWhenNotSignedIn()
    {
        var api = new AnsweringApi("{\"code\":0}");
        Login.Poster = api;
        Guide();
        Assert.DoesNotContain(api.Sent, s => s.Path == UIGuide.DayRecordPath);
    }

    [Fact]
    public void ASignInThatLandsWhileTheGuideIsUpBringsTodaysRecord()
    {
        var api = new AnsweringApi("{\"code\":0,\"message\":\"\",\"data\":{\"totalValue\":480,\"record\":{\"value\":321,\"calories\":12500,\"duration\":3725}}}");
        Login.Poster = api;
        Guide();
        Assert.Equal("0", totalText!.Content);

        // The flag is set before the event goes out, because without a sign-in the guide does not
        // ask for the record. The answer arrives within Dispatch, so the total can be read right
        // after it.
        Login.isLogin = true;
        Plinth.EventManager.Of(w.World).Dispatch(Plinth.EventID.Login);

        Assert.Single(api.Sent, s => s.Path == UIGuide.DayRecordPath);
        Assert.Equal("480", totalText.Content);
        Assert.Contains("今天已经跳了321个哦~", cat!.clickInfo);
    }

    /// <summary>
    /// The second activity has no icon and no url and must still get its button. An object without
    /// navList and null data both give no buttons, and so does a filled list with a failure code.
    /// </summary>
    [Theory]
    [InlineData(0, "{\"navList\":[{\"name\":\"周末挑战\",\"icon\":\"\",\"url\":\"https://h5.example/a\"},{\"name\":\"新人礼\"}]}", new[] { "周末挑战", "新人礼" })]
    [InlineData(0, "{}", new string[0])]
    [InlineData(0, "null", new string[0])]
    [InlineData(500, "{\"navList\":[{\"name\":\"周末挑战\"}]}", new string[0])]
    public void TheServersActivitiesBecomeButtonsOnceAndOnlyOnSuccess(int code, string data, string[] names)
    {
        var api = new AnsweringApi("{\"code\":" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"message\":\"\",\"data\":" + data + "}");
        Login.Poster = api; // asked for without signing in
        var g = Guide();
        // Showing the page a second time must neither repeat the request nor add the buttons
        // again.
        g.GameObject.SetActive(false);
        g.GameObject.SetActive(true);

        var asked = Assert.Single(api.Sent, s => s.Path == UIGuide.ActivityPath);
        Assert.Equal("1001", WorkoutRecorder.Field(asked.Fields, "fid"));
        var buttons = new List<UIBtActivity>();
        // The hand-made button in this parent carries no UIBtActivity, so only buttons made from
        // the server's list are collected. It must itself stay hidden.
        g.btActivity!.GameObject.Parent!.GetComponentsInChildren(buttons, includeInactive: true);
        Assert.Equal(names, buttons.Select(b => b.txtName!.Content));
        Assert.All(buttons, b => Assert.Equal(GameType.Rope, b.gameType));
        Assert.False(g.btActivity.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Returns the panel wired but inactive; the test calls Open once the round is in the state it
    /// wants to see. The slider runs from 0 to 1, so its value is the share of the target reached.
    /// </summary>
    private static UITarget ResultPanel(RopeFixture f, out Text jump, out Text target, out Text cal, out Text time, out Slider progress)
    {
        var root = f.W.Scene.CreateObject("Result");
        root.AddComponent<RectTransform>();
        root.SetActive(false);
        var panel = root.AddComponent<UITarget>();
        Text AddText(string name) => root.CreateChild(name).AddComponent<Text>();
        panel.textJump = jump = AddText("Jump");
        panel.textJumpTarget = target = AddText("Target");
        panel.textCal = cal = AddText("Cal");
        panel.textTime = time = AddText("Time");
        panel.Progress = progress = root.CreateChild("Progress").AddComponent<Slider>();
        progress.MinValue = 0;
        progress.MaxValue = 1;
        panel.bt_Continue = root.CreateChild("Continue").AddComponent<Button>();
        panel.bt_NextNewGame = root.CreateChild("Next").AddComponent<Button>();
        panel.bt_Exit = root.CreateChild("Exit").AddComponent<Button>();
        panel.rope = f.Rope;
        return panel;
    }

    [Fact]
    public void APausedCountRoundShowsItsFiguresAndReportsThemOnce()
    {
        var f = new RopeFixture(GameModel.Free, 500);
        var panel = ResultPanel(f, out var jump, out var target, out var cal, out var time, out var progress);
        f.Start();
        f.Jumps(30, 0.5);
        // 30 jumps at 0.5 s take 15 s, and 25.1 s more make 40.1 s, shown as 00:40. The progress
        // is 30 of 500, or 0.06.
        f.W.Run(25.1);
        f.Rope.PauseGame();
        // Counted after the pause, so the check below shows that opening the panel sends no
        // further report.
        var reports = f.Api.Sent.Count;

        panel.Open();
        Assert.Equal(reports, f.Api.Sent.Count);
        Assert.Equal("30", jump.Content);
        Assert.Equal("3", cal.Content);
        Assert.Equal("00:40", time.Content);
        Assert.Equal("<size=24>本次目标 </size>500<size=24> 个</size>", target.Content);
        Assert.Equal(0.06f, progress.Value, 3);
        Assert.True(panel.bt_Continue!.GameObject.ActiveSelf);
        Assert.False(panel.bt_NextNewGame!.GameObject.ActiveSelf);

        panel.bt_Continue.Press();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(f.Rope.Result.IsOpen);
        Assert.False(f.Rope.OpenTarget);
    }

    [Fact]
    public void ACompletedTimedRoundShowsTheFullDurationAndOffersTheNextRound()
    {
        var f = new RopeFixture(GameModel.Timing, 2, 1f / 30);
        var panel = ResultPanel(f, out _, out var target, out _, out var time, out var progress);
        f.Start();
        f.Rope.Jump();
        // The round lasts 2 minutes, or 120 s; the world runs past that and then 6.1 s longer, by
        // when the result has opened without a pause. The panel must still show 02:00 and not the
        // time that has really passed.
        f.W.Run(120.2 + 6.1, 1.0 / 30);
        Assert.True(f.Rope.Result.IsOpen);

        panel.Open();
        Assert.Equal("02:00", time.Content);
        Assert.Equal(120, panel.duration);
        Assert.Equal(1f, progress.Value, 3);
        Assert.Equal("<size=24>本次目标 </size>2<Size=24> 分钟</Size>", target.Content);
        Assert.False(panel.bt_Continue!.GameObject.ActiveSelf);
        Assert.True(panel.bt_NextNewGame!.GameObject.ActiveSelf);

        // Pressing Next starts another round straight away, without going through the guide.
        panel.bt_NextNewGame.Press();
        Assert.Equal("/api/fit/start", f.Paths.Last());
        Assert.True(f.Rope.InRound);
        Assert.False(f.Rope.OpenTarget);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void ExitEndsTheRoundAndShowsTheGuide()
    {
        var f = new RopeFixture(GameModel.Free, 500);
        var panel = ResultPanel(f, out _, out _, out _, out _, out _);
        f.Start();
        f.Jumps(3, 0.5);
        f.Rope.PauseGame();
        panel.Open();

        panel.bt_Exit!.Press();
        Assert.False(f.Rope.InRound);
        // The fixture's view records calls by name here, so no real UIGuide is needed.
        Assert.Equal("Guide.Show", f.View.Calls.Last());
        Assert.False(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The hours appear only from 3600 s on: 3599 is 59:59, while 3725 is 1 hour, 2 minutes and 5
    /// seconds, or 01:02:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(40, "00:40")]
    [InlineData(599, "09:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    public void ResultTimesAreTwoDigitsSeparatedByColons(int seconds, string text) => Assert.Equal(text, UITarget.getTime(seconds));

    /// <summary>
    /// The compiler fills in the path of this source file, so call it without an argument. Three
    /// levels up from its folder lies the folder that holds assets; the sources must still be at
    /// that path when the tests run.
    /// </summary>
    private static string AssetsFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    /// <summary>
    /// Works on the shipped template, so it also checks that its buttons, texts and cat are
    /// connected to the guide's fields and handlers.
    /// </summary>
    [Fact]
    public void TheGuideTemplatesMarkFollowsTheChosenMode()
    {
        var world = new TestWorld();
        world.World.SetService<IGraphics>(new HeadlessGraphics());
        world.World.SetService<IPreferences>(prefs);
        world.World.SetService(new AssetLoader(world.World, new BuiltInResources(AssetsFolder())));
        var page = Templates.Instantiate(world.World, UIGuide.Key, null)!;
        var g = page.GetComponent<UIGuide>()!;
        float X(string path) => page.Find(path)!.GetComponent<RectTransform>()!.AnchoredPosition.X;

        page.Find("Modes/Free")!.GetComponent<Button>()!.Press();
        // The mark takes time to reach the chosen mode, so frames have to run before the positions
        // are compared, to one decimal.
        world.Run(0.3);
        Assert.Equal(X("Modes/Free"), X("Modes/Mark"), 1);
        Assert.Equal(500, g.targetValue);
        page.Find("Target/Plus")!.GetComponent<Button>()!.Press();
        Assert.Equal("600", g.txt_Target!.Content);

        page.Find("Modes/Timing")!.GetComponent<Button>()!.Press();
        world.Run(0.3);
        Assert.Equal(X("Modes/Timing"), X("Modes/Mark"), 1);
        Assert.Equal(GameType.Rope, g.uICatTip!.gameType);
    }

    /// <summary>Answers every request with one body and keeps what was sent.</summary>
    private sealed class AnsweringApi(string body) : IApiPoster
    {
        public List<(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)> Sent { get; } = [];

        /// <summary>
        /// The answer is given before Post returns, and needLogin is ignored, so whether a request
        /// depends on the sign-in shows only in what the guide sends.
        /// </summary>
        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer)
        {
            // The fields are copied, so a list that the caller reuses later cannot change what was
            // recorded.
            Sent.Add((path, fields.ToArray()));
            onAnswer?.Invoke(body);
        }
    }
}
