/*
 * Checks the guide page of the fruit game: choice of mode, target stepper, the cat's remarks and
 * the day's total. Guide() assembles the page by hand over in-memory preferences and a temporary
 * resource folder, then activates it, which starts it. A stored target must therefore be written
 * before Guide() is called. xUnit creates a new instance of the class for each case, so folder,
 * preferences and world are never shared.
 */
using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.FruitPages;

public sealed class FruitGuideTests : IDisposable
{
    /// <summary>
    /// Guide() writes the bubble template to this same relative path under the temporary folder, so
    /// the two must change together.
    /// </summary>
    private const string BubbleKey = "Assets/Resources/UI/Cat/TestBubble.prefab";
    private const string MinTip = "不能再少啦~\n加油你一定可以的，奥利给！";
    private const string MaxTip = "不能再多啦~\n适量的运动更有益身体健康呢！";

    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-fruit-guide-").FullName;
    private readonly MemoryPreferences prefs = new();
    private readonly TestWorld w = new();
    /// <summary>
    /// Set by Guide(), so SaidLast can be read only after that call.
    /// </summary>
    private UICatTip? cat;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Builds the guide (inactive until everything is set, as a template would) and shows it.</summary>
    private UIGuide Guide()
    {
        var file = Path.Combine(dir, "Assets", "Resources", "UI", "Cat", "TestBubble.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """
            { "name": "Bubble", "rect": { "size": [400, 120] },
              "components": [ { "type": "Image" }, { "type": "UICatTipAnima", "imgBg": "@", "txtTip": "@Text" } ],
              "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "Text" } ] } ] }
            """);
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        w.World.SetService<IPreferences>(prefs);
        // Rooted at the temporary folder, so that BubbleKey leads to the file just written.
        var loader = new AssetLoader(w.World, new BuiltInResources(dir));
        w.World.SetService(loader);

        var root = w.Scene.CreateObject("Guide");
        root.AddComponent<RectTransform>();
        root.SetActive(false);
        var guide = root.AddComponent<UIGuide>();
        Button AddButton(string name, float x)
        {
            var b = root.CreateChild(name).AddComponent<Button>();
            b.GameObject.AddComponent<RectTransform>().AnchoredPosition = new Vector2(x, 0);
            return b;
        }
        // The two mode buttons stand 240 apart and the mark starts under Arcade; the tests of the
        // mark's position and of modeldistance rely on these numbers.
        guide.btModel1 = AddButton("Arcade", -120);
        guide.btModel2 = AddButton("Target", 120);
        guide.bt_SubTarget = AddButton("Minus", 0);
        guide.bt_AddTarget = AddButton("Plus", 0);
        guide.ModelChoose = root.CreateChild("Mark").AddComponent<RectTransform>();
        guide.ModelChoose.AnchoredPosition = new Vector2(-120, 0);
        guide.txt_Target = root.CreateChild("Value").AddComponent<Text>();
        guide.txt_ArcadeTips = root.CreateChild("Tips").AddComponent<Text>();
        cat = root.CreateChild("Cat").AddComponent<UICatTip>();
        cat.gameType = GameType.FruitSlice;
        cat.tip = loader.Load<Template>(BubbleKey);
        // Activated last, so the page and the cat start with all their references in place.
        root.SetActive(true);
        return guide;
    }

    /// <summary>
    /// Null when the cat has made no bubble or its bubble is already destroyed.
    /// </summary>
    private string? SaidLast => cat!.tempTip is { Destroyed: false } b ? b.Content : null;

    /// <summary>
    /// Steps are 100 up to 1000 and 200 from there to 5000: 900 goes to 1000, 1000 to 1200, and
    /// 1200 back to 1000. Arriving at an end, as from 200 to 100, is silent; only a press against
    /// the end leaves the value alone and makes the cat speak.
    /// </summary>
    [Theory]
    [InlineData(100, false, 100, MinTip)]
    [InlineData(200, false, 100, null)]
    [InlineData(1000, true, 1200, null)]
    [InlineData(1200, false, 1000, null)]
    [InlineData(900, true, 1000, null)]
    [InlineData(4800, true, 5000, null)]
    [InlineData(5000, true, 5000, MaxTip)]
    public void TargetStepsKeepTheRangeStoreAtOnceAndTheCatSaysWhenAnEndIsHit(int start, bool plus, int expected, string? tip)
    {
        prefs.SetInt(FruitTargets.Key, start);
        var g = Guide();

        if (plus) g.AddTarget();
        else g.SubTarget();

        Assert.Equal(expected, g.targetValue);
        // The new value is in the preferences right after the press, without starting or closing
        // the page.
        Assert.Equal(expected, prefs.GetInt(FruitTargets.Key));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), g.txt_Target!.Content);
        Assert.Equal(tip, SaidLast);
    }

    /// <summary>
    /// Nothing stored and 0 both give the default 200 without a log line. Values between steps drop
    /// to the step below, so 1150 becomes 1000 and 4999 becomes 4800; values outside the range go
    /// to its nearer end. Text cannot be used as a target and gives 200 with a log line.
    /// </summary>
    [Theory]
    [InlineData(null, 200, false)]
    [InlineData(0, 200, false)]
    [InlineData(1150, 1000, true)]
    [InlineData(4999, 4800, true)]
    [InlineData(50, 100, true)]
    [InlineData(9000, 5000, true)]
    [InlineData(700, 700, false)]
    [InlineData("many", 200, true)]
    public void StoredTargetsAreMadeValidAndLeftAsTheyAre(object? stored, int expected, bool logged)
    {
        if (stored is int i) prefs.SetInt(FruitTargets.Key, i);
        else if (stored is string s) prefs.SetString(FruitTargets.Key, s);
        // Capture starts before the page does, because the stored value is read and reported while
        // the page starts.
        using var log = Log.Capture();

        var g = Guide();

        Assert.Equal(expected, g.targetValue);
        Assert.Equal(logged, log.Lines.Any(l => l.Message.StartsWith("fruit guide: stored", StringComparison.Ordinal)));
        // The correction applies to the page only; the preference keeps what was stored, even
        // text.
        if (stored is string text) Assert.Equal(text, prefs.GetString(FruitTargets.Key));
        if (stored is int n) Assert.Equal(n, prefs.GetInt(FruitTargets.Key));
    }

    [Fact]
    public void TheGuideStartsInArcadeWithItsTipsAndTheMarkUnderArcade()
    {
        var g = Guide();

        Assert.Equal(GameModel.Arcade, g.gameModel);
        Assert.Equal((false, true), (g.clicklock1, g.clicklock2));
        Assert.True(g.txt_ArcadeTips!.GameObject.ActiveSelf);
        Assert.False(g.txt_Target!.GameObject.ActiveSelf);
        Assert.False(g.bt_AddTarget!.GameObject.ActiveSelf);
        // Arcade's x minus Target's: -120 - 120 = -240.
        Assert.Equal(-240f, g.modeldistance);
        Assert.Equal(-120f, g.ModelChoose!.AnchoredPosition.X);
    }

    [Fact]
    public void ModeButtonsSwitchTheStepperAndSlideTheMarkAndIgnoreAPressOnTheChosenMode()
    {
        var g = Guide();
        g.btModel1!.Press(); // Arcade is chosen already
        Assert.Null(SaidLast);

        g.btModel2!.Press();
        // Long enough for the mark's slide to end, so its exact resting place can be checked.
        w.Run(0.2);
        Assert.Equal(GameModel.Target, g.gameModel);
        Assert.Equal("完成目标前不要停下来~\n最后一只是boss, hit it!", SaidLast);
        Assert.Equal(120f, g.ModelChoose!.AnchoredPosition.X, 3);
        Assert.True(g.txt_Target!.GameObject.ActiveSelf && g.bt_SubTarget!.GameObject.ActiveSelf);
        Assert.False(g.txt_ArcadeTips!.GameObject.ActiveSelf);

        // Kept to compare by reference: a repeated remark would have the same text, and only a new
        // bubble object would give it away.
        var bubble = cat!.tempTip;
        g.btModel2.Press(); // Target is chosen already: nothing moves, the cat says nothing new
        Assert.Same(bubble, cat.tempTip);
        Assert.Equal(GameModel.Target, g.gameModel);

        g.btModel1.Press();
        w.Run(0.2);
        Assert.Equal(GameModel.Arcade, g.gameModel);
        Assert.Equal("捉住每个萌物，并躲开炸弹", SaidLast);
        Assert.Equal(-120f, g.ModelChoose.AnchoredPosition.X, 3);
        Assert.True(g.txt_ArcadeTips.GameObject.ActiveSelf);
        Assert.False(g.txt_Target.GameObject.ActiveSelf);
    }

    [Fact]
    public void StartHidesTheGuide()
    {
        w.Add<FruitSlice>("FruitSlice");
        var g = Guide();

        g.StartGame();

        Assert.False(g.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "345")]
    [InlineData(401, "0")]
    public void TodaysRecordOfTheFruitGameFillsTheTotalOnlyOnSuccess(int code, string total)
    {
        // Both cases carry the same data, so only the code decides whether the total is filled.
        // The expected 345 is totalValue, not the 48 inside the record.
        var api = new AnsweringApi("{\"code\":" + code.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"message\":\"\",\"data\":{\"totalValue\":345,\"record\":{\"value\":48,\"calories\":12500,\"duration\":125}}}");
        // The fake API and the login state are set before the page exists, so requests made while
        // it starts are answered here too.
        Login.Of(w.World).Poster = api;
        Login.Of(w.World).isLogin = true;
        var root = w.Scene.CreateObject("Total");
        var text = root.AddComponent<Text>();
        text.Content = "0";

        var g = Guide();
        g.txtTotalScore = text;
        g.HttpGetDayRecord(FruitSlice.Fid);

        // Single also fails when a request carries no fid or more than one.
        Assert.All(api.Sent, s => Assert.Equal("1002", s.Fields.Single(f => f.Key == "fid").Value));
        Assert.Contains(api.Sent, s => s.Path == UIGuide.ActivityPath);
        Assert.Equal(total, text.Content);
    }

    /// <summary>Answers every request with one body and keeps what was sent.</summary>
    private sealed class AnsweringApi(string body) : IApiPoster
    {
        public List<(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)> Sent { get; } = [];

        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer)
        {
            // The fields are copied, so a list that the caller reuses later cannot change what was
            // recorded.
            Sent.Add((path, fields.ToArray()));
            // The answer arrives inside Post itself, so the test can read the total without
            // running any frames.
            onAnswer?.Invoke(body);
        }
    }
}
