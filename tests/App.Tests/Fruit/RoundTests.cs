/*
 * Drives a whole round through its public calls and checks scoring, combos, lives, time scale,
 * camera moves, boss and bomb behaviour, and the reports it sends. Tests build a RoundFixture,
 * usually start play, then alternate actions with W.Step or W.Run, which move the clock by hand.
 * Game time can be slowed or stopped by the round while real time goes on, so several tests depend
 * on which of the two an effect follows. Results are read from the round's fields, the world's
 * time and the calls recorded by the view.
 */
using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;

namespace Zumvo.Tests.Fruit;

public sealed class RoundTests
{
    /// <summary>
    /// The window is open at its end: a gap of 0.19 s continues the chain, while exactly 0.2 s
    /// starts a new one with count 1.
    /// </summary>
    [Theory]
    [InlineData(0.19, 2)]
    [InlineData(0.2, 1)]
    public void AKillWithinTheWindowContinuesTheChain(double gap, int count)
    {
        var f = new RoundFixture().Playing();
        f.Round.AddHit();
        f.W.Step(1, gap);
        f.Round.AddHit();
        Assert.Equal(count, f.Round.hitCount);
    }

    /// <summary>
    /// The kills come at 0, 0.1, 0.6, 0.7 and 0.8 s, which makes a chain of two and a chain of
    /// three. They earn 10 and 15, or 5 per kill. Nothing is paid at 2.7 s, although the first
    /// chain ended 2.6 s earlier, so a later chain delays the earlier bonus. Both are paid together
    /// about 2 s after the last kill.
    /// </summary>
    [Fact]
    public void ChainBonusIsAddedOnceTwoSecondsAfterItsLastKillAndChainsAccumulate()
    {
        var f = new RoundFixture().Playing();
        f.W.World.Time.TimeScale = 1;
        f.Round.AddHit();
        f.W.Step(1, 0.1);
        f.Round.AddHit();
        f.W.Step(1, 0.5);
        f.Round.AddHit();
        f.W.Step(1, 0.1);
        f.Round.AddHit();
        f.W.Step(1, 0.1);
        f.Round.AddHit();
        Assert.Equal(0, f.Round.BDScore);
        f.W.Run(1.9, 0.05);
        Assert.Equal(0, f.Round.BDScore);
        f.W.Run(0.2, 0.05);
        Assert.Equal(10 + 15, f.Round.BDScore);
        // A further 3 s is longer than the bonus delay, so a second payment would show up here.
        f.W.Run(3, 0.05);
        Assert.Equal(25, f.Round.BDScore);
    }

    /// <summary>
    /// The two quick kills leave a bonus waiting when the game stops. Running 3 s past Init, longer
    /// than the 2 s delay, shows that the waiting bonus is dropped along with the counters.
    /// </summary>
    [Fact]
    public void InitResetsTheComboState()
    {
        var f = new RoundFixture().Playing();
        f.Round.AddHit();
        f.W.Step(1, 0.1);
        f.Round.AddHit();
        f.Round.StopGame();
        f.Round.Init();
        Assert.Equal(0, f.Round.hitCount);
        Assert.Equal(0, f.Round.hitScore);
        f.W.Run(3, 0.05);
        Assert.Equal(0, f.Round.BDScore);
    }

    /// <summary>
    /// The floor applies at each call and no debt is carried over: after -10 the score is 0, so 5 -
    /// 3 gives 2. A total kept unclamped would be -8 at that point.
    /// </summary>
    [Fact]
    public void ScoreNeverGoesBelowZero()
    {
        var f = new RoundFixture();
        f.Round.AddScore(-10);
        Assert.Equal(0, f.Round.BDScore);
        f.Round.AddScore(5);
        f.Round.AddScore(-3);
        Assert.Equal(2, f.Round.BDScore);
        f.Round.AddScore(-30);
        Assert.Equal(0, f.Round.BDScore);
    }

    /// <summary>
    /// Ten kills make one calorie, and halves go to the even number: 1.5 becomes 2, 2.5 becomes 2
    /// and 3.5 becomes 4. Rounding halves upward would give 3 for 25 kills.
    /// </summary>
    [Theory]
    [InlineData(15, 2)]
    [InlineData(25, 2)]
    [InlineData(35, 4)]
    [InlineData(4, 0)]
    public void CaloriesRoundHalvesToEven(int kills, int calories) => Assert.Equal(calories, FruitSlice.Calories(kills));

    /// <summary>
    /// Scales are held under names, and releasing one leaves the others in force. With "boss" at
    /// 0.5 and "flash" at 0, dropping "flash" during a pause still leaves 0; resuming uncovers 0.5,
    /// and 1 returns once nothing is held.
    /// </summary>
    [Fact]
    public void PauseWinsAndReleasingRestoresThePreviousScale()
    {
        var f = new RoundFixture();
        f.Round.SetScale("boss", 0.5f);
        f.Round.SetScale("flash", 0f);
        f.Round.OnGamePause();
        Assert.Equal(0f, f.W.World.Time.TimeScale);
        f.Round.ReleaseScale("flash");
        Assert.Equal(0f, f.W.World.Time.TimeScale);
        f.Round.OnGameResume();
        Assert.Equal(0.5f, f.W.World.Time.TimeScale);
        f.Round.ReleaseScale("boss");
        Assert.Equal(1f, f.W.World.Time.TimeScale);
    }

    /// <summary>
    /// Leaving from the pause has to undo both of its effects without a call to OnGameResume, or
    /// the guide would open with time stopped and sound off.
    /// </summary>
    [Fact]
    public void PauseThenExitLeavesTimeRunningAndSoundOn()
    {
        var f = new RoundFixture().Playing();
        f.Round.OnGamePause();
        Assert.True(f.View.Silenced);
        f.Round.ExitGame();
        Assert.False(f.View.Silenced);
        Assert.Equal(1f, f.W.World.Time.TimeScale);
        Assert.Contains("Guide.Show", f.View.Calls);
    }

    [Fact]
    public void StopGamePutsTheFixedStepBack()
    {
        var f = new RoundFixture().Playing();
        f.Round.SetFixedStep(1f / 60);
        f.Round.StopGame();
        Assert.Equal(1f / 30, f.W.World.Time.FixedDeltaTime, 5);
        Assert.False(f.Round.IsStartGame);
    }

    /// <summary>
    /// The items start below the play area and stay there, so the next step counts them as fallen.
    /// Lives go from 3 to 0, and LifeLost carries the number left, hence 2, 1, 0. The last loss is
    /// reported before Ended.
    /// </summary>
    [Fact]
    public void ThreeFallenVirusesEndAnArcadeGameAndBombsCostNothing()
    {
        var f = new RoundFixture().Playing();
        f.Add(Item.ItemType.炸弹, new Vector3(0, -11, 0));
        f.W.Step();
        Assert.Equal(3, f.Round.mistakesNum);
        for (var i = 0; i < 2; i++) f.Add(Item.ItemType.kabi, new Vector3(0, -11, 0));
        f.W.Step();
        Assert.Equal(1, f.Round.mistakesNum);
        Assert.True(f.Round.IsStartGame);
        f.Add(Item.ItemType.bd, new Vector3(0, -11, 0));
        f.W.Step();
        Assert.Equal(0, f.Round.mistakesNum);
        Assert.False(f.Round.IsStartGame);
        Assert.Equal(["LifeLost(2)", "LifeLost(1)", "LifeLost(0)", "Ended"], f.View.Calls.Where(c => c.StartsWith("Life") || c == "Ended"));
    }

    /// <summary>
    /// The game has not started, so the lost life is ignored as well as the end check: the count
    /// stays at 3.
    /// </summary>
    [Fact]
    public void ArcadeEndCheckNeedsARunningGame()
    {
        var f = new RoundFixture();
        f.Round.mistakesNumAdd();
        f.Round.ArcadeCheckForStop();
        Assert.DoesNotContain("Ended", f.View.Calls);
        Assert.Equal(3, f.Round.mistakesNum);
    }

    /// <summary>
    /// Two hits on the same bomb cost 10 once, abort the combo once and, in Arcade, end the game
    /// once. The virus at x = 2 was not hit, yet it is gone after the next step.
    /// </summary>
    [Theory]
    [InlineData(GameModel.Arcade)]
    [InlineData(GameModel.Target)]
    public void ABombActsOnceAndTheScreenClearsAtTheEndOfTheFrame(GameModel mode)
    {
        var f = new RoundFixture(mode).Playing();
        f.Round.AddScore(50);
        var bomb = f.Add(Item.ItemType.炸弹, Vector3.Zero, score: -10);
        f.Add(Item.ItemType.kabi, new Vector3(2, 0, 0));
        bomb.BeHit(Vector3.Zero);
        bomb.BeHit(Vector3.Zero);
        Assert.Equal(40, f.Round.BDScore);
        Assert.Single(f.View.Calls, "ComboAborted");
        Assert.Equal(mode == GameModel.Arcade ? 1 : 0, f.View.Calls.Count(c => c == "Ended"));
        f.W.Step();
        Assert.Empty(f.Round.ActiveItems);
        // The flash stops time in Target mode; an Arcade game has ended and runs at normal speed.
        Assert.Equal(mode == GameModel.Target ? 0f : 1f, f.W.World.Time.TimeScale);
        // The flash holds game time at 0, so its end has to be timed on real time; 1.2 s is enough
        // for it to pass.
        f.W.Run(1.2, 0.05);
        Assert.Equal(1f, f.W.World.Time.TimeScale);
    }

    [Fact]
    public void KillsStopAtTheTargetWhileBossHitsKeepCounting()
    {
        var f = new RoundFixture(GameModel.Target, 100).Playing();
        // These 99 kills stop one short of the target, so the first boss hit brings the count to
        // 100.
        for (var i = 0; i < 99; i++) f.Round.AddHit();
        // The pause exceeds the 0.2 s chain window, so the boss hits start a new chain; at 0.1 s
        // apart they then reach a count of 5.
        f.W.Step(1, 0.5);
        var boss = f.Add(Item.ItemType.Boss, new Vector3(4, -4, 0));
        for (var i = 0; i < 5; i++)
        {
            f.W.Step(1, 0.1);
            boss.BeHit(Vector3.Zero);
        }
        Assert.Equal(100, f.Round.onceBDKill);
        Assert.Equal(5, f.Round.hitCount);
        Assert.Equal(1f, f.W.World.Time.TimeScale);
    }

    /// <summary>
    /// The boss lasts between 5.5 and 6 s from its appearance, and hits neither shorten nor extend
    /// that. Time must be back at scale 1 afterwards.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void BossExplodesWhenItsTimeIsOverHitOrNot(int hits)
    {
        var f = new RoundFixture(GameModel.Target, 100).Playing();
        var boss = f.Add(Item.ItemType.Boss, new Vector3(4, 0, 0));
        for (var i = 0; i < hits; i++) boss.BeHit(Vector3.Zero);
        f.W.Run(5.5, 0.25);
        Assert.True(boss.GameObject.ActiveSelf);
        f.W.Run(0.5, 0.25);
        Assert.False(boss.GameObject.ActiveSelf);
        Assert.Equal(1f, f.W.World.Time.TimeScale);
    }

    [Fact]
    public void TheBossPullsTheCameraInOnItsFirstHitShakesItOnLaterOnesAndTheCameraIsBackBeforeItExplodes()
    {
        var f = new RoundFixture(GameModel.Target, 100).Playing();
        f.Round.mainCamera = HandMappingTests.MakeCamera(f.W);
        var cam = f.Round.mainCamera.GetComponent<Transform3D>()!;
        var boss = f.Add(Item.ItemType.Boss, new Vector3(3, 2, 0));
        f.W.Run(0.5, 0.05);
        // The position is read after the half second has run, because the camera targets are
        // compared with where the boss is when it is hit.
        var at = boss.GetComponent<Transform3D>()!.Position;

        boss.BeHit(at);
        f.W.Run(0.35, 0.05);
        // The first hit moves the camera over the boss and from z = -10 to z = -6, within 0.35 s.
        Assert.Equal(new Vector3(at.X, at.Y, -6), cam.Position);
        Assert.True(boss.cameraIsReady);
        boss.BeHit(at);
        Assert.False(boss.cameraIsReady); // shaking
        f.W.Run(0.25, 0.05);
        Assert.True(boss.cameraIsReady);
        Assert.Equal(new Vector3(at.X, at.Y, -6), cam.Position); // the shake ends where it began

        // About 6.6 s have now passed since the boss appeared, more than its lifetime. The depth
        // is back at -10, while x and y keep the boss's position.
        f.W.Run(5.5, 0.05);
        Assert.False(boss.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(at.X, at.Y, -10), cam.Position);
    }

    /// <summary>
    /// The first check falls inside the shake and the second after it. The exact comparison at the
    /// end means that no leftover offset may remain, or repeated bombs would make the camera drift.
    /// </summary>
    [Fact]
    public void ABombShakesTheCameraOnRealTimeAndLeavesItWhereItRests()
    {
        var f = new RoundFixture(GameModel.Target, 100).Playing();
        f.Round.mainCamera = HandMappingTests.MakeCamera(f.W);
        var cam = f.Round.mainCamera.GetComponent<Transform3D>()!;
        var bomb = f.Add(Item.ItemType.炸弹, Vector3.Zero, score: -10);

        bomb.BeHit(Vector3.Zero);
        f.W.Run(0.3, 0.05);
        Assert.NotEqual(new Vector3(0, 0, -10), cam.Position); // shaking though the flash holds game time
        f.W.Run(1.0, 0.05);
        Assert.Equal(new Vector3(0, 0, -10), cam.Position);
    }

    /// <summary>
    /// The fixed step shrinks with the time scale, so both are half their normal value after 1.1 s.
    /// The boss's timer runs on real time: 1.1 + 5.5 = 6.6 s passes its limit even though the pause
    /// holds the scale at 0. Resuming gives 1, not 0.5, because the boss's slow motion ended with
    /// it.
    /// </summary>
    [Fact]
    public void SlowMotionRampsToHalfAndABossTimesOutWhilePaused()
    {
        var f = new RoundFixture(GameModel.Target, 100).Playing();
        var step = f.W.World.Time.FixedDeltaTime;
        var boss = f.Add(Item.ItemType.Boss, new Vector3(4, 0, 0));
        f.W.Run(1.1, 0.05);
        Assert.Equal(0.5f, f.W.World.Time.TimeScale, 3);
        Assert.Equal(step * 0.5f, f.W.World.Time.FixedDeltaTime, 5);
        f.Round.OnGamePause();
        f.W.Run(5.5, 0.25);
        Assert.False(boss.GameObject.ActiveSelf);
        Assert.Equal(0f, f.W.World.Time.TimeScale);
        f.Round.OnGameResume();
        Assert.Equal(1f, f.W.World.Time.TimeScale);
    }

    /// <summary>
    /// With starts refused there is no start record, so opening the result sends the start report
    /// again, and both must match. The style is "1" in Arcade, without the target, and "2,"
    /// followed by the target in Target mode.
    /// </summary>
    [Theory]
    [InlineData(GameModel.Arcade, 200, "1")]
    [InlineData(GameModel.Target, 300, "2,300")]
    public void StartReportHasOneFormAlsoFromTheResult(GameModel mode, int target, string style)
    {
        var f = new RoundFixture(mode, target);
        f.Api.AcceptStarts = false;
        f.Round.StartGame();
        f.Round.ReportResultOpened();
        Assert.Equal(2, f.Api.Sent.Count);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(style, f.Field(i, "style")));
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal("1002", f.Field(i, "fid")));
    }

    /// <summary>
    /// Here the start was accepted, so opening the result sends the stop report instead. The value
    /// is the 25 kills and not the score; calories are Calories(25) = 2, sent as 2000.
    /// </summary>
    [Fact]
    public void ResultOpenedWithAStartRecordSendsTheStopFigures()
    {
        var f = new RoundFixture(GameModel.Target, 200).Playing();
        for (var i = 0; i < 25; i++) f.Round.AddHit();
        f.Round.AddScore(30);
        f.W.Run(2, 1.0 / 30);
        f.Round.ReportResultOpened();
        var last = f.Api.Sent.Count - 1;
        Assert.EndsWith("/api/fit/pause", f.Api.Sent[last].Path);
        Assert.Equal("25", f.Field(last, "value"));
        Assert.Equal("2000", f.Field(last, "calories"));
        Assert.Equal("1002", f.Field(last, "fid"));
    }

    [Fact]
    public void StoredTargetsAreSnapped()
    {
        var f = new RoundFixture(GameModel.Target, 1234);
        Assert.Equal(1200, f.Round.targetValue);
    }

    /// <summary>
    /// A reused object still carries the boss's type and its scale of 20, so spawning has to set
    /// type, scale, angle and force again. The factory returns that same object for any key and
    /// must be set before play, as the first spawn comes in the first step.
    /// </summary>
    [Fact]
    public void APooledBossComesBackAsAPlainVirusAtNormalScale()
    {
        var f = new RoundFixture(GameModel.Target, 200);
        var boss = f.Add(Item.ItemType.Boss, Vector3.Zero);
        RoundFixture.Pose(boss.GameObject).LocalScale = new Vector3(20);
        boss.GameObject.SetActive(false);
        f.Round.ItemFactory = _ => boss.GameObject;
        f.Playing();
        f.W.Step();
        Assert.True(boss.GameObject.ActiveSelf);
        Assert.Equal(Item.ItemType.bd, boss.itemType);
        Assert.Equal(new Vector3(8), RoundFixture.Pose(boss.GameObject).LocalScale);
        Assert.InRange(boss.angle, 10, 14);
        Assert.InRange(boss.force, 350, 399);
    }

    /// <summary>
    /// The delay of 0.8 s lies between the two checks, at 0.7 and 0.85 s. The pause holds game time
    /// at 0 throughout, so real time alone can end the effect.
    /// </summary>
    [Fact]
    public void TimedEffectsGoAwayOnRealTimeAlsoWhilePaused()
    {
        var f = new RoundFixture();
        var fx = f.W.Scene.CreateObject("fx");
        fx.AddComponent(new AutoRecycle { delay = 0.8f });
        f.Round.OnGamePause();
        f.W.Run(0.7, 0.05);
        Assert.True(fx.ActiveSelf);
        f.W.Run(0.15, 0.05);
        Assert.False(fx.ActiveSelf);
    }
}
