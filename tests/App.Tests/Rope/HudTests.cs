/*
 * Drives the in-game rope panel through a round controller and checks what reaches its objects:
 * texts, pop-ups, star tallies, colours, tips and sounds. Tests that need the panel build a Hud,
 * which puts the Rope, the panel and a SoundLog in one TestWorld, and call NewRound when a round
 * must be under way. They then act on the panel or the Rope and run the world for a while, because
 * animations and clocks move only as it is stepped. The countdown test needs no round and builds
 * its own small world.
 */
using System.Runtime.CompilerServices;
using Game.Rope;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Rope;

public class HudTests
{
    /// <summary>
    /// Tens get a big pop-up and a sound, and in a free round a hundred also earns a star. 110 is a
    /// ten but not a hundred, so it plays meet10.mp3 and earns nothing. A timed round keeps the
    /// sound of 100 without the star, and 0 must not count as a milestone although it divides by
    /// both.
    /// </summary>
    [Theory]
    [InlineData(10, GameModel.Free, true, "meet10.mp3", 0)]
    [InlineData(100, GameModel.Free, true, "meet100.mp3", 1)]
    [InlineData(100, GameModel.Timing, true, "meet100.mp3", 0)]
    [InlineData(110, GameModel.Free, true, "meet10.mp3", 0)]
    [InlineData(200, GameModel.Free, true, "meet100.mp3", 1)]
    [InlineData(5, GameModel.Free, false, null, 0)]
    [InlineData(0, GameModel.Free, false, null, 0)]
    public void AJumpPopsUpItsCountWithTheMilestoneSoundAndStar(int count, GameModel mode, bool big, string? sound, int stars)
    {
        using var f = new Hud(mode);
        f.NewRound();

        f.Ui.ShowTimesTip(count);
        f.W.Run(2);

        // The newest pop-up is the last child. The other two of the three expected children are
        // the inactive templates, which stay in place.
        var popUp = f.Ui.trainTimesTip.Children[^1];
        Assert.Equal(3, f.Ui.trainTimesTip.Children.Count);
        Assert.Equal(big, popUp.GetComponent<AnimaJumpTImes>()!.isBig);
        Assert.Equal(count.ToString(), popUp.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(sound is null ? [] : [sound], f.Sounds.Played);
        Assert.Equal(stars, f.Ui.uIGameStarCount.stars.Count);
        Assert.Equal(stars, f.Tally("Star"));
    }

    /// <summary>
    /// The bar holds the remainder after whole hundreds: 250 leaves 50, and exactly 100 leaves 0,
    /// so the bar is empty again at a hundred and not full.
    /// </summary>
    [Theory]
    [InlineData(250, 50f)]
    [InlineData(100, 0f)]
    [InlineData(37, 37f)]
    public void TheProgressBarShowsTheJumpsSinceTheLastHundred(int count, float shown)
    {
        using var f = new Hud(GameModel.Free);
        f.NewRound();

        f.Ui.ShowTimesTip(count);
        f.W.Run(1);

        Assert.Equal(shown, f.Ui.curProcess.Value, 0.01f);
    }

    [Fact]
    public void OnlyTheNewestPopUpStaysBesideTheTemplates()
    {
        using var f = new Hud(GameModel.Free);
        f.NewRound();

        // Pop-ups come 0.2 seconds apart, quicker than the second the test then waits for things
        // to settle. Of the four only the one reading 4 may remain, at index 2 behind the two
        // templates.
        for (var i = 1; i <= 4; i++)
        {
            f.Ui.ShowTimesTip(i);
            f.W.Run(0.2);
        }
        f.W.Run(1);

        var children = f.Ui.trainTimesTip.Children;
        Assert.Equal(3, children.Count);
        Assert.Equal("4", children[2].GetComponentInChildren<Text>()!.Content);
        Assert.False(children[0].ActiveSelf);
        Assert.False(children[1].ActiveSelf);
    }

    /// <summary>
    /// A star stands for 100 jumps, a moon for 5 stars and a sun for 5 moons. 3100 jumps make 31
    /// stars, which is 25 + 5 + 1, so one of each; 7999 makes 79, which is 3 suns and 4 stars with
    /// no moon. Jumps short of a hundred are dropped.
    /// </summary>
    [Theory]
    [InlineData(3100, 1, 1, 1)]
    [InlineData(499, 0, 0, 4)]
    [InlineData(2500, 1, 0, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(7999, 3, 0, 4)]
    public void TheTallyCountsStarsMoonsAndSuns(int jumps, int suns, int moons, int stars)
    {
        using var f = new Hud(GameModel.Free);
        var tally = f.Ui.uIGameStarCount;
        // Fills the tally with 12 stars' worth first, so the second Init has to clear old moons
        // and stars and not add to them.
        tally.Init(1234);

        tally.Init(jumps);

        Assert.Equal((suns, moons, stars), (f.Tally("Sun"), f.Tally("Moon"), f.Tally("Star")));
        Assert.Equal((moons, stars), (tally.moons.Count, tally.stars.Count));
    }

    /// <summary>
    /// 400 jumps show 4 stars, and the fifth turns them into a moon. 2400 show 4 moons and 4 stars,
    /// so one more star carries twice and leaves a single sun. 300 only goes from 3 stars to 4.
    /// </summary>
    [Theory]
    [InlineData(400, 0, 1, 0)]
    [InlineData(2400, 1, 0, 0)]
    [InlineData(300, 0, 0, 4)]
    public void AddingAStarCarriesFiveIntoTheNextKind(int before, int suns, int moons, int stars)
    {
        using var f = new Hud(GameModel.Free);
        var tally = f.Ui.uIGameStarCount;
        tally.Init(before);
        // AddStar takes an object that already exists, so the test makes an active copy of the
        // star template under the tally, where the Tally helper looks for it.
        var star = f.W.World.Instantiate(tally.star, tally.GameObject, active: true)!;

        tally.AddStar(star);

        Assert.Equal((suns, moons, stars), (f.Tally("Sun"), f.Tally("Moon"), f.Tally("Star")));
    }

    /// <summary>
    /// Fractions are cut off and not rounded, so 59.9 stays 00:59, and a clock slightly below zero
    /// reads 00:00. Hours appear only from one hour up and do not wrap at a day: 90000 seconds is
    /// 25:00:00.
    /// </summary>
    [Theory]
    [InlineData(300f, "05:00")]
    [InlineData(3723f, "01:02:03")]
    [InlineData(59.9f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(-0.4f, "00:00")]
    [InlineData(90000f, "25:00:00")]
    public void TheClockShowsWholeSeconds(float seconds, string text) => Assert.Equal(text, UIGame.ClockText(seconds));

    [Fact]
    public void ATimeTargetRoundShowsItsMinutesAtTheStart()
    {
        using var f = new Hud(GameModel.Timing, target: 5);
        // Without the first jump the clock is not started, so 5 minutes must still read 05:00
        // after a second has passed.
        f.NewRound(running: false);
        f.W.Run(1);

        Assert.Equal("05:00", f.Ui.textTrainTime.Content);
        Assert.False(f.Ui.curProcess.GameObject.ActiveSelf);
        Assert.False(f.Ui.uIGameStarCount.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheClockTicksOnceASecondFromElevenSecondsLeftInEveryRound()
    {
        using var f = new Hud(GameModel.Timing, target: 1);
        var rounds = new List<List<int>>();
        for (var round = 0; round < 2; round++)
        {
            f.NewRound();
            f.Run(to: 14);
            // Both lists are emptied here because NewRound clears only Played; ticks left in At
            // from the first round would spoil the second round's list.
            f.Sounds.Played.Clear();
            f.Sounds.At.Clear();
            // 16 seconds from 14 left carries the clock past zero, so the round completes and a
            // tick after the end would show up in the list.
            f.W.Run(16);
            // Ticks fall on a simulation step and not exactly on the second, so the recorded times
            // are rounded before they are compared.
            rounds.Add([.. f.Sounds.At.Select(t => (int)MathF.Round(t))]);
            Assert.True(f.Rope.TargetComplete);
        }

        Assert.Equal([11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1], rounds[0]);
        Assert.Equal(rounds[0], rounds[1]);
    }

    [Fact]
    public void TheLastSecondsTurnTheClockRed()
    {
        using var f = new Hud(GameModel.Timing, target: 1);
        f.NewRound();
        f.Run(to: 14);
        Assert.Equal((true, false, false), f.Look());

        // Takes the clock from about 14 to about 10.5 seconds left, which is inside the red range
        // and reads 00:10 because the fraction is cut.
        f.W.Run(3.5);

        Assert.Equal((false, true, true), f.Look());
        Assert.Equal("00:10", f.Ui.textTrainTime.Content);
        Assert.Equal(Color.White, f.Ui.textTrainTime.Color); // light text on the red pill

        // Leaves the round while the clock is red; the next one must restore the text colour along
        // with the background.
        f.Rope.ExitGame();
        f.NewRound(running: false);
        Assert.NotEqual(Color.White, f.Ui.textTrainTime.Color);
    }

    [Fact]
    public void TheHudsElementsDoNotOverlapEachOtherTheJumperOrTheMessages()
    {
        using var f = new Hud(GameModel.Free);
        f.W.Step();
        var ui = f.Ui;
        // Always on screen together: the bars, the pills and a toast; the tips come one at a time over them.
        var fixedOnes = new (string Name, RectF Box)[]
        {
            ("clock", Box(ui.timerBgNormal.GameObject)),
            ("count", Box(ui.textScore.GameObject.Parent!)),
            ("pause", Box(ui.btPause.GameObject)),
            ("progress", Box(ui.curProcess.GameObject)),
            ("tally", Box(ui.uIGameStarCount.GameObject)),
            ("toast", ToastBox(f)),
        };
        var tips = new (string Name, RectF Box)[]
        {
            ("tip", Box(ui.tip.GameObject)),
            ("idle tip", Box(ui.PauseTips)),
            ("idle seconds", Box(ui.PauseTime.GameObject)),
        };
        // Starting j after i tests each pair of fixed elements once. Each tip is also held against
        // them, but of the tips only the idle pair is compared with each other, since those two
        // are shown together.
        for (var i = 0; i < fixedOnes.Length; i++)
        {
            for (var j = i + 1; j < fixedOnes.Length; j++)
            {
                Assert.False(Overlap(fixedOnes[i].Box, fixedOnes[j].Box), $"{fixedOnes[i].Name} {fixedOnes[i].Box} overlaps {fixedOnes[j].Name} {fixedOnes[j].Box}");
            }
            foreach (var tip in tips)
            {
                Assert.False(Overlap(fixedOnes[i].Box, tip.Box), $"{fixedOnes[i].Name} {fixedOnes[i].Box} overlaps {tip.Name} {tip.Box}");
            }
        }
        Assert.False(Overlap(tips[1].Box, tips[2].Box), "the idle seconds overlap the idle tip");
        // The jumper's figure takes the lower middle of its rectangle; tips stay above its head.
        var jumper = Box(f.Rope.Player!.GameObject);
        // Y grows downwards, so a tip is above the head when its YMax is not greater than this. A
        // rectangle at Y 300 with height 600 gives 498.
        var headTop = jumper.Y + jumper.Height * 0.33f;
        Assert.All(tips, t => Assert.True(t.Box.YMax <= headTop, $"{t.Name} {t.Box} reaches the jumper's head at {headTop}"));
    }

    /// <summary>Where an element rests on the canvas (its own scale taken out: tips grow in and pulse).</summary>
    private static RectF Box(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        var scale = rt.LocalScale;
        // Bounds depend on the scale, and a tip may be caught small or mid-pulse, so the box is
        // measured at scale one and the old scale is then put back for the running animation.
        rt.LocalScale = System.Numerics.Vector3.One;
        var box = rt.ScreenBounds;
        rt.LocalScale = scale;
        return box;
    }

    private static RectF ToastBox(Hud f)
    {
        // The toast is opened with a long message so that its box is tested at a demanding width.
        // It is measured only after a second, when it has reached its resting place, and from its
        // first child, not from the panel object itself.
        var tip = UIManager.Of(f.W.World)!.Open<UIShortTip>(Hall.ShortTipKey, true)!;
        tip.SetTxt("未找到可用的摄像头，已改用模拟身体（空格键跳一下）");
        f.W.Run(1); // risen in
        return tip.GameObject.Children[0].GetComponent<RectTransform>()!.ScreenBounds;
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: spans 0 to 10
    /// and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The first round is left at about 10 seconds with the red clock showing. Both modes are tried
    /// next because neither may inherit that look.
    /// </summary>
    [Theory]
    [InlineData(GameModel.Free)]
    [InlineData(GameModel.Timing)]
    public void ANewRoundAfterOneLeftInItsLastSecondsHasTheNormalClock(GameModel next)
    {
        using var f = new Hud(GameModel.Timing, target: 1);
        f.NewRound();
        f.Run(to: 14);
        f.W.Run(4);
        f.Rope.ExitGame();

        f.Rope.GameModelType = next;
        f.NewRound();
        f.W.Run(0.5);

        Assert.Equal((true, false, false), f.Look());
    }

    /// <summary>
    /// A time scale of 0 stands still for game time, so that case passes only if the tip's
    /// animations run on unscaled time. Repeating the showing catches alpha or scale left over from
    /// the previous exit.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheTipComesBackOpaqueEachTimeItIsShown(float timeScale)
    {
        using var f = new Hud(GameModel.Free);
        f.W.World.Time.TimeScale = timeScale;
        for (var showing = 0; showing < 3; showing++)
        {
            f.Ui.Tip("tip");
            f.W.Run(1);

            Assert.True(f.Ui.tip.GameObject.ActiveSelf);
            Assert.Equal(255, f.Ui.tip.Color.A);
            Assert.Equal(1f, f.Ui.tip.RectTransform.LocalScale.X, 0.01f);

            f.Ui.CancelTip();
            f.W.Run(0.5);
            Assert.False(f.Ui.tip.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void ATipShownAgainWhileLeavingStaysUp()
    {
        using var f = new Hud(GameModel.Free);
        f.Ui.Tip("first");
        f.W.Run(1);

        f.Ui.CancelTip();
        // 0.1 seconds is meant to land in the middle of the exit. The exit begun for the first tip
        // must not hide the second one when its time is up.
        f.W.Run(0.1);
        f.Ui.Tip("second");
        f.W.Run(1);

        Assert.True(f.Ui.tip.GameObject.ActiveSelf);
        Assert.Equal("second", f.Ui.tip.Content);
        Assert.Equal(255, f.Ui.tip.Color.A);
    }

    [Fact]
    public void ThePauseTipStaysUntilCancelledAndClearsThePopUps()
    {
        using var f = new Hud(GameModel.Free);
        f.NewRound();
        f.Ui.CancelTip();
        f.Ui.ShowTimesTip(7);
        f.W.Run(1);

        f.Ui.PauseTip();
        f.W.Run(5);

        Assert.True(f.Ui.tip.GameObject.ActiveSelf);
        Assert.Equal(UIGame.PausedText, f.Ui.tip.Content);
        // Only the two templates are left, so the pop-up for 7 was removed and not just hidden
        // with its parent.
        Assert.Equal(2, f.Ui.trainTimesTip.Children.Count);
        Assert.False(f.Ui.trainTimesTip.ActiveSelf);

        f.Ui.CancelTip();
        f.W.Run(1);

        Assert.False(f.Ui.tip.GameObject.ActiveSelf);
        Assert.True(f.Ui.trainTimesTip.ActiveSelf);
        Assert.Equal(1f, f.Ui.trainTimesTip.GetComponent<RectTransform>()!.LocalScale.X, 0.01f);
    }

    [Fact]
    public void TheIdleTipReplacesThePopUpsUntilCancelledEachTime()
    {
        using var f = new Hud(GameModel.Free);
        f.NewRound();
        // A second pass checks that cancelling restores everything the idle tip needs to grow in
        // again from the start.
        for (var showing = 0; showing < 2; showing++)
        {
            f.Ui.TimingPauseTips();
            f.W.Run(1);

            Assert.True(f.Ui.PauseTips.ActiveSelf);
            Assert.True(f.Ui.PauseTime.GameObject.ActiveSelf);
            Assert.Equal(1f, f.Ui.PauseTips.GetComponent<RectTransform>()!.LocalScale.X, 0.01f);
            Assert.False(f.Ui.trainTimesTip.ActiveSelf);

            f.Ui.TimingCancelTip();
            f.W.Run(1);

            Assert.False(f.Ui.PauseTips.ActiveSelf);
            Assert.False(f.Ui.PauseTime.GameObject.ActiveSelf);
            Assert.True(f.Ui.trainTimesTip.ActiveSelf);
        }
    }

    /// <summary>
    /// A free target is a plain count, while a timed target gets its unit in smaller type through
    /// the Size markup. The display must close by itself within 7 seconds.
    /// </summary>
    [Theory]
    [InlineData(GameModel.Free, 500, "500")]
    [InlineData(GameModel.Timing, 5, "5<Size=56>分钟</Size>")]
    public void TheCompletionDisplayShowsTheTarget(GameModel mode, int target, string text)
    {
        using var f = new Hud(mode, target);
        f.NewRound();

        f.Ui.OpenCompleteAnima();

        Assert.True(f.Ui.TargetTips.ActiveSelf);
        Assert.Equal(text, f.Ui.TextTargetComplete.Content);

        f.W.Run(7);
        Assert.False(f.Ui.TargetTips.ActiveSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheCountDownPlaysItsFourImagesInTurnEachTimeItIsShown(float timeScale)
    {
        var w = new TestWorld();
        w.World.Time.TimeScale = timeScale;
        var sounds = new SoundLog();
        w.World.SetService<ISoundPlayer>(sounds);
        var go = w.Scene.CreateObject("UITimeDown");
        go.AddComponent<RectTransform>();
        // The object is inactive before the component is added, and the four figures and the
        // callback are assigned before Open, which uses them.
        go.SetActive(false);
        var down = go.AddComponent<UITimeDown>();
        Image Figure(string name)
        {
            var child = go.CreateChild(name);
            child.AddComponent<RectTransform>().AnchoredPosition = new(0, 40);
            return child.AddComponent<Image>();
        }
        down.AnimaText3 = Figure("3");
        down.AnimaText2 = Figure("2");
        down.AnimaText = Figure("1");
        down.AnimaTextGO = Figure("GO");
        var ends = 0;
        down.countdonwEnd = () => ends++;

        for (var showing = 1; showing <= 2; showing++)
        {
            sounds.Played.Clear();
            down.Open();
            w.Run(0.6);
            Assert.Equal(["GO.mp3"], sounds.Played);
            Assert.True(down.AnimaText3.GameObject.ActiveSelf);
            Assert.False(down.AnimaText2.GameObject.ActiveSelf);
            Assert.Equal(1f, down.AnimaText3.RectTransform.LocalScale.X, 0.01f);
            Assert.Equal(255, down.AnimaText3.Color.A);

            // By 5.1 seconds all four figures have had their turn with one sound apiece. The end
            // callback has run once for this showing, so ends equals the pass number.
            w.Run(4.5);
            Assert.Equal(Enumerable.Repeat("GO.mp3", 4), sounds.Played);
            Assert.Equal(showing, ends);
            Assert.Equal(0, down.AnimaTextGO.Color.A);
            Assert.Equal(-10f, down.AnimaTextGO.RectTransform.LocalRotation, 0.01f);
            down.Close();
        }
        Assert.Throws<NotImplementedException>(down.Refresh);
    }

    /// <summary>The panel from its template over a round controller, with recorded sounds.</summary>
    private sealed class Hud : IDisposable
    {
        private readonly UIManager ui;

        public Hud(GameModel mode, int target = 10)
        {
            // Fixes the step at a thirtieth of a second, then registers graphics, assets and
            // sounds before the first template is built, since templates draw on those services.
            W.World.Time.FixedDeltaTime = 1f / 30;
            W.World.SetService<IGraphics>(new HeadlessGraphics());
            W.World.SetService(new AssetLoader(W.World, new BuiltInResources(AssetsFolder())));
            W.World.SetService<ISoundPlayer>(Sounds);
            Templates.Instantiate(W.World, "Assets/Resources/UI/UIRoot.prefab", null);
            // The manager exists only once UIRoot has been instantiated, and it needs its template
            // factory before StartGame brings up the panel.
            ui = UIManager.Of(W.World)!;
            ui.TemplateFactory = (key, parent) => Templates.Instantiate(W.World, key, parent);
            Guide.targetValue = target;
            Rope = W.Add<Game.Rope.Rope>("Rope");
            Rope.Guide = Guide;
            Rope.GameModelType = mode;
            // The log is registered before the Rope exists, so it gets its reference here, ahead
            // of the first round.
            Sounds.Rope = Rope;
            Rope.StartGame();
            Ui = ui.Get<UIGame>()!;
            W.Step();
        }

        public TestWorld W { get; } = new();
        public RecordingView Guide { get; } = new();
        public SoundLog Sounds { get; } = new();
        public Game.Rope.Rope Rope { get; }
        public UIGame Ui { get; }

        /// <summary>Starts a round and, when <paramref name="running"/>, its clock with a first jump.</summary>
        public void NewRound(bool running = true)
        {
            Rope.StartGame();
            if (running) Rope.Jump();
            W.Step();
            // Drops the sounds of starting up, so a test sees only what its own actions play. At
            // is left as it was.
            Sounds.Played.Clear();
        }

        /// <summary>Runs a time-target clock down to <paramref name="to"/> seconds left.</summary>
        public void Run(float to)
        {
            while (Rope.onceTime > to) W.Step();
        }

        /// <summary>
        /// A normal clock gives (true, false, false); in the last seconds the mist and red
        /// backgrounds are on together, giving (false, true, true).
        /// </summary>
        public (bool Normal, bool Mist, bool Red) Look() =>
            (Ui.timerBgNormal.GameObject.ActiveSelf, Ui.timerBgMist.GameObject.ActiveSelf, Ui.timerBgRed.GameObject.ActiveSelf);

        /// <summary>
        /// The first three children are skipped so that only figures added after them count.
        /// Destroyed objects may still be listed, hence the second test.
        /// </summary>
        public int Tally(string kind) =>
            Ui.uIGameStarCount.GameObject.Children.Skip(3).Count(c => c.Name == kind && !c.Destroyed);

        public void Dispose() => ui.Dispose();

        /// <summary>
        /// The compiler fills in this source file's path, and three levels up from its folder lies
        /// the one holding assets. Moving the file to another depth breaks the lookup.
        /// </summary>
        private static string AssetsFolder([CallerFilePath] string here = "") =>
            Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));
    }

    private sealed class SoundLog : ISoundPlayer
    {
        public Game.Rope.Rope? Rope;
        public List<string> Played { get; } = [];

        /// <summary>Seconds left on the clock at each last-seconds tick.</summary>
        public List<float> At { get; } = [];

        public void PlaySound(string key, bool isOneShot)
        {
            var name = Path.GetFileName(key);
            // These two sounds are left out so that tests can compare Played with an exact list.
            if (name is "Victory1.mp3" or "jump1.mp3") return;
            Played.Add(name);
            // Compares the full key, not the file name, and notes the time left at that moment, or
            // NaN while no Rope is set.
            if (key == UIGame.CountdownSound) At.Add(Rope?.onceTime ?? float.NaN);
        }
    }
}
