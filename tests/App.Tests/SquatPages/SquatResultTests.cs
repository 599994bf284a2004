/*
 * Tests the squat result page UITarget: the figures it shows, which buttons it offers, its pop
 * tween and the answers it reports. Fixture sets up a round with a player and a clock moved by
 * hand, then builds the page beside it, inactive until Open. Tests open it for a pause or a
 * victory, press buttons or keys through Do and read the Answered events from Answers. The tweens
 * last several frames, so tests run 0.4 s wherever they need a finished one.
 */
using System.Numerics;
using Game.Squat;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatPages;

public sealed class SquatResultTests
{
    /// <summary>A result page built like its template, beside a round whose player did <paramref name="squats"/>
    /// squats in <paramref name="seconds"/> of training.</summary>
    private sealed class Fixture
    {
        public Fixture(int squats = 6, float seconds = 40.7f)
        {
            Round = W.Add<Squat>("Squat");
            Round.player = W.Add<PlayerController>("Player");
            Round.player.numbers = squats;
            Round.Clock.SetRunning(true);
            // Training time is added directly, so no frames have to run; the .7 of the default
            // shows that fractions of a second are dropped.
            Round.Clock.Advance(seconds);

            var root = W.Scene.CreateObject("Result");
            root.AddComponent<RectTransform>();
            // Left inactive here: Open is what shows the page, and by then its references are set.
            root.SetActive(false);
            Page = root.AddComponent<UITarget>();
            Text AddText(string name) => root.CreateChild(name).AddComponent<Text>();
            Page.main = root.CreateChild("Main").AddComponent<RectTransform>();
            Page.txtCurNumber = AddText("Number");
            Page.txtCurTarget = AddText("Target");
            Page.txtCurCal = AddText("Cal");
            Page.txtCurTime = AddText("Time");
            Page.progress = root.CreateChild("Progress").AddComponent<Slider>();
            // A range of 0 to 1 lets the slider's value be read as the fraction done.
            Page.progress.MinValue = 0;
            Page.progress.MaxValue = 1;
            Page.btContinue = root.CreateChild("Continue").AddComponent<Button>();
            Page.btAgain = root.CreateChild("Again").AddComponent<Button>();
            Page.btExit = root.CreateChild("Exit").AddComponent<Button>();
            Page.Answered += Answers.Add;
        }

        public TestWorld W { get; } = new();
        public Squat Round { get; }
        public UITarget Page { get; }
        public List<string> Answers { get; } = [];

        /// <summary>Opens the page as the round's display does: after victory with Again.</summary>
        public void Open(bool isOver)
        {
            Page.Open();
            if (isOver) Page.ShowAgain();
        }

        /// <summary>
        /// Reads the button's own flag, so the answer does not depend on whether the page itself is
        /// shown.
        /// </summary>
        public bool Shows(string button) => Page.GameObject.Find(button)!.ActiveSelf;
    }

    [Fact]
    public void SixSquatsOfSixTimesThreeShowEighteenAsTargetSixCaloriesAndOneThird()
    {
        // No targets are stored, so the round has its defaults, 6 squats times 3 groups = 18.
        // Progress is 6 / 18 = 1/3, and 40.7 s is cut to 40, not rounded to 41.
        var f = new Fixture(squats: 6, seconds: 40.7f);

        f.Open(isOver: false);

        Assert.Equal("6", f.Page.txtCurNumber!.Content);
        Assert.Equal("<Size=24>本次目标 </Size>18<Size=24> 个</Size>", f.Page.txtCurTarget!.Content);
        Assert.Equal("6", f.Page.txtCurCal!.Content);
        Assert.Equal("00:40", f.Page.txtCurTime!.Content);
        Assert.Equal(1f / 3, f.Page.progress!.Value, 3);
        Assert.Equal((6, 18, 6, 40), (f.Page.curNumber, f.Page.curTarget, f.Page.curCal, f.Page.curTime));
    }

    /// <summary>
    /// The hour part appears at exactly 3600. 3725 is 1 h (3600) + 2 min (120) + 5 s; 599 is 9 min
    /// (540) + 59 s.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(599, "09:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    public void TimesAreMinutesAndSecondsOrHoursFromOneHourOn(int seconds, string text) => Assert.Equal(text, UITarget.getTime(seconds));

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void APauseOffersContinueAndVictoryOffersAgain(bool isOver, bool continueShown, bool againShown)
    {
        var f = new Fixture();

        f.Open(isOver);
        f.W.Step();

        Assert.Equal((continueShown, againShown, true), (f.Shows("Continue"), f.Shows("Again"), f.Shows("Exit")));
    }

    [Fact]
    public void ReopeningAfterVictoryForAPauseOffersContinueAgain()
    {
        var f = new Fixture();
        f.Open(isOver: true);
        f.Page.btAgain!.Press();
        // Lets the close tween end, so the page is reopened from rest and not in mid-tween.
        f.W.Run(0.4);

        // The swap to Again belongs to one opening; a later pause must not inherit it.
        f.Open(isOver: false);

        Assert.True(f.Shows("Continue"));
        Assert.False(f.Shows("Again"));
    }

    [Fact]
    public void TheCardPopsInAndOutWhileTheGameStandsStill()
    {
        var f = new Fixture();
        // With the scale at 0 scaled time stands still, so the tween can finish only on real time.
        f.W.World.Time.TimeScale = 0f;

        f.Open(isOver: false);
        f.W.Run(0.4);
        Assert.Equal(Vector3.One, f.Page.main!.LocalScale);

        f.Page.Close();
        // The object stays active until the card has popped out; deactivating it in Close would
        // cut the tween short.
        f.W.Run(0.1);
        Assert.True(f.Page.GameObject.ActiveSelf); // still popping out
        f.W.Run(0.3);
        Assert.False(f.Page.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first three press the buttons directly, the others go through the keyboard input.
    /// </summary>
    public enum Press { Continue, Again, Exit, KeyC, KeyN, KeyX, Escape }

    [Theory]
    [InlineData(false, Press.Continue, "Continue")]
    [InlineData(true, Press.Again, "Again")]
    [InlineData(false, Press.Exit, "Exit")]
    [InlineData(true, Press.Exit, "Exit")]
    [InlineData(false, Press.KeyC, "Continue")]
    [InlineData(true, Press.KeyN, "Again")]
    [InlineData(false, Press.KeyX, "Exit")]
    [InlineData(true, Press.Escape, "Exit")]
    public void EachAnswerActsOnceAlsoWhenPressedAgainDuringTheCloseTween(bool isOver, Press press, string answer)
    {
        var f = new Fixture();
        f.Open(isOver);
        f.W.Run(0.4);

        Do(f, press);
        f.W.Run(0.1); // the card is popping out
        // The same answer again and then a different one, both while the page is closing: neither
        // may add to Answers.
        Do(f, press);
        Do(f, Press.Exit);
        f.W.Run(0.4);

        Assert.Equal([answer], f.Answers);
        Assert.False(f.Page.GameObject.ActiveSelf);
        Assert.Equal(1f, f.W.World.Time.TimeScale);
    }

    /// <summary>
    /// C needs Continue and N needs Again, so each is tried on the page that offers the other
    /// button.
    /// </summary>
    [Theory]
    [InlineData(false, Press.KeyN)]
    [InlineData(true, Press.KeyC)]
    public void AKeyOfTheButtonNotShownDoesNothing(bool isOver, Press press)
    {
        var f = new Fixture();
        f.Open(isOver);
        f.W.Run(0.4);

        Do(f, press);
        f.W.Run(0.1);

        Assert.Empty(f.Answers);
        Assert.True(f.Page.GameObject.ActiveSelf);
    }

    [Fact]
    public void ExitEndsTheRound()
    {
        var f = new Fixture();
        f.Round.StartGame();
        // Paused first, as the page opens over a paused round; the exit must leave the time scale
        // at 1 as well as end the round.
        f.Round.PauseGame();
        f.Open(isOver: false);

        f.Page.btExit!.Press();

        Assert.False(f.Round.InRound);
        Assert.Equal(1f, f.W.World.Time.TimeScale);
    }

    private static void Do(Fixture f, Press press)
    {
        switch (press)
        {
            case Press.Continue: f.Page.btContinue!.Press(); break;
            case Press.Again: f.Page.btAgain!.Press(); break;
            case Press.Exit: f.Page.btExit!.Press(); break;
            default:
                // The button cases are handled above, so the last arm can stand for Escape.
                var key = press switch { Press.KeyC => Key.C, Press.KeyN => Key.N, Press.KeyX => Key.X, _ => Key.Escape };
                f.W.Input.Press(key);
                f.W.Step();
                // The release gets a frame of its own, so the next Do starts with the key up and
                // can press it afresh.
                f.W.Input.Release(key);
                f.W.Step();
                break;
        }
    }
}
