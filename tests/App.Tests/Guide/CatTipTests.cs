/*
 * Exercises a tip component that shows text bubbles, both on its own timer and when tapped. The
 * constructor writes a small bubble template into a temporary folder, loads it through an asset
 * loader rooted there and activates the component in a headless world. The tests then feed it day
 * records or call its tip methods, advance simulated time with w.Run and inspect the bubbles under
 * the Guide object. xUnit builds a new instance per test case, so neither folder nor world is
 * shared.
 */
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Guide;

public sealed class CatTipTests : IDisposable
{
    private const string BubbleKey = "Assets/Resources/UI/Cat/TestBubble.prefab";
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-cat-").FullName;
    private readonly TestWorld w = new();
    private readonly UICatTip cat;

    public CatTipTests()
    {
        // This path below dir must match BubbleKey, since the loader is rooted at dir and is asked
        // for that key.
        var file = Path.Combine(dir, "Assets", "Resources", "UI", "Cat", "TestBubble.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """
            { "name": "Bubble", "rect": { "size": [400, 120] },
              "components": [ { "type": "Image" }, { "type": "UICatTipAnima", "imgBg": "@", "txtTip": "@Text" } ],
              "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "Text" } ] } ] }
            """);
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        var loader = new AssetLoader(w.World, new BuiltInResources(dir));
        w.World.SetService(loader);
        var guide = w.Scene.CreateObject("Guide");
        guide.AddComponent<RectTransform>();
        var catObject = guide.CreateChild("Cat");
        // The object stays inactive until gameType and tip are set, so that activation finds the
        // component fully configured.
        catObject.SetActive(false);
        cat = catObject.AddComponent<UICatTip>();
        cat.gameType = GameType.Rope;
        cat.tip = loader.Load<Template>(BubbleKey);
        catObject.SetActive(true);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static DayRecord Day(int value, int calories, int duration) =>
        new() { data = new DayRecord.Data { record = new Record { value = value, calories = calories, duration = duration } } };

    private UICatTipAnima[] Bubbles() => w.Scene.FindRoot("Guide")!.Children.Select(c => c.GetComponent<UICatTipAnima>()).OfType<UICatTipAnima>().Where(b => !b.Destroyed).ToArray();

    /// <summary>
    /// A record adds three tap texts for Rope (0 to 3) and for Squat (2 to 5). The sample's 12500
    /// calories read as 12 kcal, cut rather than rounded, and its 3725 s as 1 h 2 min 5 s.
    /// </summary>
    [Theory]
    [InlineData(GameType.Rope, false, 3, 0)]
    [InlineData(GameType.Rope, true, 3, 3)]
    [InlineData(GameType.FruitSlice, true, 2, 3)]
    [InlineData(GameType.Squat, false, 3, 2)]
    [InlineData(GameType.Squat, true, 3, 5)]
    [InlineData(GameType.None, true, 1, 2)]
    public void TextsDependOnTheGameAndTodaysRecord(GameType game, bool withRecord, int defaults, int taps)
    {
        cat.gameType = game;
        cat.SetDayRecord(withRecord ? Day(321, 12500, 3725) : null);
        Assert.Equal(defaults, cat.defaultInfo.Count);
        Assert.Equal(taps, cat.clickInfo.Count);
        if (withRecord)
        {
            Assert.Contains("今日已消耗热量12kcal哦~\n继续加油吧！", cat.clickInfo);
            Assert.Contains("今天已经运动了1时2分5秒", cat.clickInfo);
        }
    }

    /// <summary>
    /// Minutes are written even when zero, hours only once there is a full one: 59 gives 0分59秒.
    /// </summary>
    [Theory]
    [InlineData(3725, "1时2分5秒")]
    [InlineData(125, "2分5秒")]
    [InlineData(59, "0分59秒")]
    [InlineData(3600, "1时0分0秒")]
    public void TimesAreWrittenWithoutLeadingZeros(int seconds, string text) => Assert.Equal(text, UICatTip.getTime(seconds));

    [Fact]
    public void DefaultTipsRunOneByOneAndATapStopsThem()
    {
        w.Run(3.1);
        Assert.Equal("选择适合自己的运动量\n比如...先试试每天1000个如何？", Bubbles().Single().Content);
        cat.SetDayRecord(Day(100, 10000, 125));
        cat.clickTip();
        Assert.Equal("今天已经跳了100个哦~", cat.tempTip!.Content);
        w.Run(12);
        Assert.DoesNotContain(Bubbles(), b => b.Content.StartsWith("点击开始", StringComparison.Ordinal));
    }

    /// <summary>
    /// An equal tip reuses the bubble on show, but a destroyed bubble must not count as showing, or
    /// the tip could never return.
    /// </summary>
    [Fact]
    public void TheSameTipTwiceKeepsOneBubbleButComesBackAfterItLeft()
    {
        cat.MinValueTip();
        var first = cat.tempTip;
        cat.MinValueTip();
        Assert.Same(first, cat.tempTip);
        w.Run(6); // the bubble closes and removes itself
        Assert.True(first!.Destroyed);
        cat.MinValueTip();
        Assert.NotNull(cat.tempTip);
        Assert.False(cat.tempTip!.Destroyed);
    }

    [Fact]
    public void ANewTipClosesTheOldBubble()
    {
        // Closing is flagged at once, while destruction needs the half second that follows.
        cat.MinValueTip();
        var first = cat.tempTip!;
        cat.MaxValueTip();
        Assert.True(first.isClose);
        w.Run(0.5);
        Assert.True(first.Destroyed);
        Assert.Single(Bubbles());
    }

    [Fact]
    public void ALateRecordForACatThatIsGoneIsIgnored()
    {
        w.World.Destroy(cat.GameObject);
        cat.SetDayRecord(Day(5, 1000, 60));
        Assert.Null(cat.dayRecord);
    }
}
