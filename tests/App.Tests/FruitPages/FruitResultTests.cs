/*
 * Checks the end-of-round figures of the fruit game in two layers. FruitResult.Of is called
 * directly with a mode, kills, seconds and a target, and its texts and numbers are compared; the
 * other tests drive a UITarget page built by Fixture. There the order is Open first, then
 * ContinueState or NextGameState, which decide the buttons on offer. Answers come back through the
 * Answered event, which the fixture collects in a list. Two tests stop game time, since the card
 * must still move and answer then.
 */
using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;

namespace Zumvo.Tests.FruitPages;

public sealed class FruitResultTests
{
    /// <summary>
    /// Calories are a tenth of the kills, with halves rounded to the even number: 25 gives 2, 35
    /// gives 4 and 5 gives 0. Seconds lose their fraction (90.9 reads 01:30), a negative time reads
    /// as zero, and the clock gains an hour part for 3725 s, which is 1 h 2 min 5 s. Progress is
    /// kills over target, 150 / 200 = 0.75, and 0 when the target is 0.
    /// </summary>
    [Theory]
    [InlineData(GameModel.Arcade, 23, 75f, 0, "01:15", "坚持时长 ", "1<Size=44> 分 </Size>15<Size=44> 秒 </Size>", "<size=24>捕捉数 </size>23<size=24> 个</size>", 2, 0f)]
    [InlineData(GameModel.Target, 150, 90.9f, 200, "01:30", "捕捉数", "150", "<size=24>本次目标 </size>200<size=24> 个</size>", 15, 0.75f)]
    [InlineData(GameModel.Target, 200, 3725f, 200, "01:02:05", "捕捉数", "200", "<size=24>本次目标 </size>200<size=24> 个</size>", 20, 1f)]
    [InlineData(GameModel.Arcade, 25, 3725f, 0, "01:02:05", "坚持时长 ", "2<Size=44> 分 </Size>5<Size=44> 秒 </Size>", "<size=24>捕捉数 </size>25<size=24> 个</size>", 2, 0f)]
    [InlineData(GameModel.Arcade, 35, -3f, 0, "00:00", "坚持时长 ", "0<Size=44> 分 </Size>0<Size=44> 秒 </Size>", "<size=24>捕捉数 </size>35<size=24> 个</size>", 4, 0f)]
    [InlineData(GameModel.Target, 5, 10f, 0, "00:10", "捕捉数", "5", "<size=24>本次目标 </size>0<size=24> 个</size>", 0, 0f)]
    public void TheCardsFiguresFollowTheMode(GameModel mode, int kills, float seconds, int target,
        string time, string pattern, string big, string line, int calories, float progress)
    {
        // The score is fixed at 7, unlike the kills in any row, so a mix-up of the two would show.
        var r = FruitResult.Of(mode, kills, 7, seconds, target);

        Assert.Equal((time, pattern, big, line), (r.Time, r.PatternTips, r.BigFigure, r.TargetLine));
        Assert.Equal((kills, 7, calories), (r.Kills, r.Score, r.Calories));
        Assert.Equal(progress, r.Progress, 3);
    }

    /// <summary>A result page built like its template beside a fresh round.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The root is switched off before UITarget is added, so the references are in place by the
        /// time Open shows the page. The round is not handed over: the page has to find it in the
        /// world.
        /// </summary>
        public Fixture()
        {
            Round = W.Add<FruitSlice>("FruitSlice");
            var root = W.Scene.CreateObject("Result");
            root.AddComponent<RectTransform>();
            root.SetActive(false);
            Page = root.AddComponent<UITarget>();
            Text AddText(string name) => root.CreateChild(name).AddComponent<Text>();
            Page.main = root.CreateChild("Main").AddComponent<RectTransform>();
            Page.PatternTips = AddText("Pattern");
            Page.textCurBDCount = AddText("Big");
            Page.textCurBDCountTarget = AddText("Line");
            Page.textCurScore = AddText("Score");
            Page.textCurCal = AddText("Cal");
            Page.textCurTime = AddText("Time");
            Page.SliderBG = root.CreateChild("Bar").AddComponent<Image>();
            // Only index 1 holds a sprite, so a page that took the other entry would fail the
            // arcade bar check.
            Page.Slidersprite = [null, Arcade];
            Page.Progress = root.CreateChild("Progress").AddComponent<Slider>();
            Page.Progress.MinValue = 0;
            Page.Progress.MaxValue = 1;
            Page.bt_Continue = root.CreateChild("Continue").AddComponent<Button>();
            Page.bt_NextNewGame = root.CreateChild("Next").AddComponent<Button>();
            Page.bt_Exit = root.CreateChild("Exit").AddComponent<Button>();
            // Repeats are kept, so the list also proves how often the page answered.
            Page.Answered += Answers.Add;
        }

        public TestWorld W { get; } = new();
        public FruitSlice Round { get; }
        public UITarget Page { get; }
        public Sprite Arcade { get; } = new(new HeadlessTexture(), "bar_arcade");
        public List<string> Answers { get; } = [];

        public bool Shows(string button) => Page.GameObject.Find(button)!.ActiveSelf;
    }

    private sealed class HeadlessTexture : ITexture
    {
        public int Width => 4;
        public int Height => 4;
        public void Dispose() { }
    }

    [Fact]
    public void OpeningShowsTheRoundsFiguresWithTheArcadeBar()
    {
        var f = new Fixture();

        f.Page.Open();
        f.Page.ContinueState();

        Assert.Equal("坚持时长 ", f.Page.PatternTips!.Content);
        Assert.Equal("0<Size=44> 分 </Size>0<Size=44> 秒 </Size>", f.Page.textCurBDCount!.Content);
        Assert.Equal(("0", "0", "00:00"), (f.Page.textCurScore!.Content, f.Page.textCurCal!.Content, f.Page.textCurTime!.Content));
        Assert.Same(f.Arcade, f.Page.SliderBG!.Sprite);
        Assert.Equal(0f, f.Page.Progress!.Value);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void APauseOffersContinueAndAnEndOffersTheNextGame(bool continueState, bool continueShown, bool nextShown)
    {
        var f = new Fixture();

        f.Page.Open();
        if (continueState) f.Page.ContinueState();
        else f.Page.NextGameState();

        Assert.Equal((continueShown, nextShown, true), (f.Shows("Continue"), f.Shows("Next"), f.Shows("Exit")));
        Assert.Equal(continueState, f.Page.IsContinueState);
    }

    public enum Answer { Continue, Next, Exit, KeyC, KeyN, KeyX }

    [Theory]
    [InlineData(Answer.Continue, true, "Continue")]
    [InlineData(Answer.Next, false, "Next")]
    [InlineData(Answer.Exit, true, "Exit")]
    [InlineData(Answer.KeyC, true, "Continue")]
    [InlineData(Answer.KeyN, false, "Next")]
    [InlineData(Answer.KeyX, false, "Exit")]
    public void EachAnswerActsOnceAlsoWhileTheCardPopsOut(Answer answer, bool continueState, string expected)
    {
        var f = new Fixture();
        // At time scale 0 only real time passes, so the pops must not depend on game time.
        f.W.World.Time.TimeScale = 0f;
        f.Page.Open();
        if (continueState) f.Page.ContinueState();
        else f.Page.NextGameState();
        // Lets the pop-in finish, so the first press meets a card at rest.
        f.W.Run(0.4);

        // The second pass answers again while the card is still popping out; it must add nothing
        // to Answers.
        for (var i = 0; i < 2; i++)
        {
            switch (answer)
            {
                case Answer.Continue: f.Page.bt_Continue!.Press(); break;
                case Answer.Next: f.Page.bt_NextNewGame!.Press(); break;
                case Answer.Exit: f.Page.bt_Exit!.Press(); break;
                default:
                    var key = answer switch { Answer.KeyC => Key.C, Answer.KeyN => Key.N, _ => Key.X };
                    f.W.Input.Press(key);
                    f.W.Step();
                    // Without the release the key would still be held in the second pass, and
                    // there would be no new press to ignore.
                    f.W.Input.Release(key);
                    f.W.Step();
                    break;
            }
        }
        Assert.True(f.Page.GameObject.ActiveSelf); // popping out on real time
        f.W.Run(0.4);

        Assert.Equal([expected], f.Answers);
        Assert.False(f.Page.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheCardPopsInWhileTheGameStandsStill()
    {
        var f = new Fixture();
        f.W.World.Time.TimeScale = 0f;

        f.Page.Open();
        // Checked before any step: the scale is already zero when Open returns, so the first frame
        // cannot show the card at full size.
        Assert.Equal(Vector3.Zero, f.Page.main!.LocalScale);
        f.W.Run(0.4);

        Assert.Equal(Vector3.One, f.Page.main.LocalScale);
    }
}
