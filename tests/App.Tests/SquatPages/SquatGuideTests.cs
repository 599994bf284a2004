/*
 * Tests the squat guide page UIGuide: its steppers, its stored targets, the start button and the
 * day's record. Guide() writes a small bubble template to a temporary folder, registers the
 * services, wires the page by hand and activates it, and that activation makes the page read its
 * targets and send its requests. Stored values, login and the API therefore have to be prepared
 * before Guide() is called. The tests then press steppers and compare the fields, the texts, the
 * preferences and what the cat says.
 */
using System.Globalization;
using Game.Squat;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.SquatPages;

public sealed class SquatGuideTests : IDisposable
{
    private const string BubbleKey = "Assets/Resources/UI/Cat/TestBubble.prefab";
    private const string MinTip = "不能再少啦~\n加油你一定可以的，奥利给！";
    private const string MaxTip = "不能再多啦~\n适量的运动更有益身体健康呢！";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder, preferences and world
    /// are not shared between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-squat-guide-").FullName;
    private readonly MemoryPreferences prefs = new();
    private readonly TestWorld w = new();
    /// <summary>
    /// Filled by Guide(); null before it, hence the "!" where tests use them.
    /// </summary>
    private UICatTip? cat;
    private Text? numberText, groupText, totalText;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Builds the guide (inactive until everything is set, as a template would) and shows it.</summary>
    private UIGuide Guide()
    {
        // The path below dir repeats BubbleKey, since dir is the root the asset loader is given;
        // change the two together.
        var file = Path.Combine(dir, "Assets", "Resources", "UI", "Cat", "TestBubble.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """
            { "name": "Bubble", "rect": { "size": [400, 120] },
              "components": [ { "type": "Image" }, { "type": "UICatTipAnima", "imgBg": "@", "txtTip": "@Text" } ],
              "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "Text" } ] } ] }
            """);
        // The services are registered before the page is activated, as showing it already reads
        // the preferences.
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        w.World.SetService<IPreferences>(prefs);
        var loader = new AssetLoader(w.World, new BuiltInResources(dir));
        w.World.SetService(loader);

        var root = w.Scene.CreateObject("Guide");
        root.AddComponent<RectTransform>();
        root.SetActive(false);
        var guide = root.AddComponent<UIGuide>();
        Text AddText(string name) => root.CreateChild(name).AddComponent<Text>();
        guide.txtTargetNumber = numberText = AddText("Number");
        guide.txtTargetGroup = groupText = AddText("Group");
        guide.txtTotalScore = totalText = AddText("Total");
        // A known starting text: after a failed request the total must still read "0".
        totalText.Content = "0";
        cat = root.CreateChild("Cat").AddComponent<UICatTip>();
        cat.gameType = GameType.Squat;
        cat.tip = loader.Load<Template>(BubbleKey);
        // From here on the page is live, with the stored targets already in its texts.
        root.SetActive(true);
        return guide;
    }

    /// <summary>
    /// Null when the cat has not spoken and also when its bubble has been destroyed, so an old
    /// bubble does not count as speech.
    /// </summary>
    private string? SaidLast => cat!.tempTip is { Destroyed: false } b ? b.Content : null;

    /// <summary>
    /// Invariant digits, so the expected texts do not depend on the culture of the machine.
    /// </summary>
    private static string S(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Step { SubNumber, AddNumber, SubGroup, AddGroup }

    /// <summary>
    /// Numbers run from 6 to 40 in steps of 2, groups from 3 to 6 in steps of 1. The cat speaks
    /// when a press cannot move the value, not when it arrives at an end: 8 to 6 is silent, a
    /// further press at 6 leaves 6 and brings MinTip.
    /// </summary>
    [Theory]
    [InlineData(6, 3, Step.SubNumber, 6, 3, MinTip)]
    [InlineData(8, 3, Step.SubNumber, 6, 3, null)]
    [InlineData(40, 3, Step.AddNumber, 40, 3, MaxTip)]
    [InlineData(38, 3, Step.AddNumber, 40, 3, null)]
    [InlineData(6, 3, Step.AddNumber, 8, 3, null)]
    [InlineData(6, 3, Step.SubGroup, 6, 3, MinTip)]
    [InlineData(6, 4, Step.SubGroup, 6, 3, null)]
    [InlineData(6, 6, Step.AddGroup, 6, 6, MaxTip)]
    [InlineData(6, 5, Step.AddGroup, 6, 6, null)]
    public void SteppersKeepTheirRangesStoreAtOnceAndTheCatSaysWhenAnEndIsHit(
        int number, int group, Step step, int expectedNumber, int expectedGroup, string? tip)
    {
        prefs.SetInt(SquatTargets.NumberKey, number);
        prefs.SetInt(SquatTargets.GroupKey, group);
        var g = Guide();
        Assert.Equal(S(number), numberText!.Content);

        Action press = step switch
        {
            Step.SubNumber => g.SubTargetNumber,
            Step.AddNumber => g.AddTargetNumber,
            Step.SubGroup => g.SubTargetGroup,
            _ => g.AddTargetGroup,
        };
        press();

        Assert.Equal((expectedNumber, expectedGroup), (g.targetNumber, g.targetGroup));
        // Read back without running a frame, so the press itself must have stored both values.
        Assert.Equal((expectedNumber, expectedGroup), (prefs.GetInt(SquatTargets.NumberKey), prefs.GetInt(SquatTargets.GroupKey)));
        Assert.Equal((S(expectedNumber), S(expectedGroup)), (numberText.Content, groupText!.Content));
        Assert.Equal(tip, SaidLast);
    }

    [Fact]
    public void TwoPressesAtTheLowEndLeaveTheFirstBubbleAlone()
    {
        // With nothing stored the guide starts at 6, so the first press already hits the low end.
        var g = Guide();
        g.SubTargetNumber();
        var first = cat!.tempTip;
        g.SubTargetNumber();
        // Same object, not just the same text: the second press must neither replace nor rebuild
        // the bubble.
        Assert.Same(first, cat.tempTip);
        Assert.Equal(MinTip, SaidLast);
    }

    /// <summary>
    /// Missing and 0 give the defaults 6 and 3 without a log line. Other values are brought into
    /// range and logged: 13 drops to the even 12, 41 to 40, 2 rises to 6, a group of 7 drops to 6.
    /// A value stored as text counts as bad even if it looks like a number, so "4" gives 3 and not
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(null, null, 6, 3, false)]
    [InlineData(0, 0, 6, 3, false)]
    [InlineData(12, 7, 12, 6, true)]
    [InlineData(13, 4, 12, 4, true)]
    [InlineData(2, 1, 6, 3, true)]
    [InlineData(41, -2, 40, 3, true)]
    [InlineData("twelve", "4", 6, 3, true)]
    public void StoredTargetsAreMadeValidAndLeftAsTheyAre(object? number, object? group, int expectedNumber, int expectedGroup, bool logged)
    {
        Store(SquatTargets.NumberKey, number);
        Store(SquatTargets.GroupKey, group);
        // Capturing starts before the guide is shown, because the line is written while it reads
        // its targets.
        using var log = Log.Capture();

        var g = Guide();

        Assert.Equal((expectedNumber, expectedGroup), (g.targetNumber, g.targetGroup));
        Assert.Equal((S(expectedNumber), S(expectedGroup)), (numberText!.Content, groupText!.Content));
        Assert.Equal(logged, log.Lines.Any(l => l.Message.StartsWith("squat guide: stored", StringComparison.Ordinal)));
        if (number is string text) Assert.Equal(text, prefs.GetString(SquatTargets.NumberKey)); // bad input stays stored
        if (number is int n) Assert.Equal(n, prefs.GetInt(SquatTargets.NumberKey));
    }

    /// <summary>
    /// Null writes nothing, so the key stays missing.
    /// </summary>
    private void Store(string key, object? value)
    {
        if (value is int i) prefs.SetInt(key, i);
        else if (value is string s) prefs.SetString(key, s);
    }

    [Fact]
    public void EachShowingRereadsTheStoredTargets()
    {
        var g = Guide();
        g.AddTargetNumber();
        // Changed behind the page's back. Hiding and showing must bring in this 5 and also keep
        // the 8, which the press had stored.
        prefs.SetInt(SquatTargets.GroupKey, 5);
        g.GameObject.SetActive(false);
        g.GameObject.SetActive(true);
        Assert.Equal((8, 5), (g.targetNumber, g.targetGroup));
        Assert.Equal("5", groupText!.Content);
    }

    [Fact]
    public void StartRunsTheRoundAndHidesTheGuide()
    {
        var round = w.Add<Squat>("Squat");
        var g = Guide();
        // The round has to know its guide before the start, so that there is a page to hide.
        round.Guide = g;

        g.StartGame();

        Assert.True(round.InRound);
        Assert.False(g.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "345")]
    [InlineData(401, "0")]
    public void TodaysRecordOfTheSquatGameFillsTheTotalAndTheCatOnlyOnSuccess(int code, string total)
    {
        // One body serves the day record and the activity request alike; a code of 0 means
        // success. The total comes from totalValue (345), the cat's sentence from record.value
        // (48).
        var api = new AnsweringApi("{\"code\":" + S(code)
            + ",\"message\":\"\",\"data\":{\"totalValue\":345,\"record\":{\"value\":48,\"calories\":12500,\"duration\":125}}}");
        // Poster and login are set before Guide(), since showing the page sends the requests.
        Login.Of(w.World).Poster = api;
        Login.Of(w.World).isLogin = true;
        Guide();

        // Exactly one day record request may go out per showing.
        var day = Assert.Single(api.Sent, s => s.Path == UIGuide.DayRecordPath);
        Assert.Equal("1003", day.Fields.Single(f => f.Key == "fid").Value);
        Assert.Equal("1003", api.Sent.Single(s => s.Path == UIGuide.ActivityPath).Fields.Single(f => f.Key == "fid").Value);
        Assert.Equal(total, totalText!.Content);
        Assert.Equal(code == 0, cat!.clickInfo.Contains("今天已经做了48个深蹲~"));
        // The fixed advice is there for both codes; a failure leaves out just the sentence with
        // the day's count.
        Assert.Contains("每组之间适当休息\n喝口水放松放松~", cat.clickInfo);
    }

    /// <summary>Answers every request with one body and keeps what was sent.</summary>
    private sealed class AnsweringApi(string body) : IApiPoster
    {
        public List<(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)> Sent { get; } = [];

        /// <summary>
        /// Answers inside the call, so tests need no frames to see the result. The request is noted
        /// first, with its fields copied, so the record holds even if the callback posts again or
        /// the caller reuses its list.
        /// </summary>
        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer)
        {
            Sent.Add((path, fields.ToArray()));
            onAnswer?.Invoke(body);
        }
    }
}
