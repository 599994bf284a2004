/*
 * Plays whole rounds through SquatFixture and checks health, squat count, monsters, pooled
 * objects, workout reports and pause. A squat takes effect in two stages: standing up launches a
 * ball and lowers Health.targetValue at once, and the ball's arrival on the monster is what can
 * raise Player.numbers. SquatFor covers the first stage and UntilBallsLanded the second, so where
 * an assertion stands between them decides what it sees. Start must come before BeginGroup, and
 * tests that fight several groups let some time pass after each kill so that the monster can
 * leave.
 */
using Game.Squat;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatRound;

public sealed class RoundTests
{
    private const int Full = 40; // fixed steps at 1/30 s: more than a full charge
    private const int Early = 6; // 0.2 s

    /// <summary>
    /// A ball takes no more than what is left of the current pip: after 5.5 a full ball brings the
    /// health to 5, not 4.5. The squat count is the number of emptied pips, so early, full, early
    /// ends at 4.5 with one squat.
    /// </summary>
    [Theory]
    [InlineData(new[] { Early, Full, Early }, new[] { 5.5f, 5f, 4.5f }, 1)]
    [InlineData(new[] { Early, Early }, new[] { 5.5f, 5f }, 1)]
    [InlineData(new[] { Full, Early, Full }, new[] { 5f, 4.5f, 4f }, 2)]
    public void BallsLowerTheHealthAtLaunchAndCountSquatsAtArrival(int[] holds, float[] health, int squats)
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();

        var seen = new List<float>();
        foreach (var hold in holds)
        {
            f.SquatFor(hold);
            // Read while the ball may still be flying, which pins the loss to the launch.
            seen.Add(f.Round.Health.targetValue);
        }
        f.UntilBallsLanded();

        Assert.Equal(health, seen);
        Assert.Equal(squats, f.Player.numbers);
        Assert.Equal((int)Math.Ceiling(health[^1]), f.Round.Health.Remaining);
        Assert.True(f.Round.enemy!.hitBoxEnabled);
    }

    [Fact]
    public void TheLastBallEndsTheGroupAtLaunchAndItsArrivalKillsTheMonster()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        var monster = f.Round.enemy!;
        for (var i = 0; i < 5; i++) f.SquatFor(Full);
        // The first five balls land before the sixth is thrown, so that the later counts concern
        // the last ball alone.
        f.UntilBallsLanded();
        Assert.Equal(5, f.Player.numbers);

        f.SquatFor(Full);
        Assert.Equal(0f, f.Round.Health.targetValue);
        Assert.Equal(1, f.Round.curGroup);
        Assert.True(f.Round.isRest);
        Assert.Equal(["NiceTip"], f.Hud.Calls.Where(c => c is "NiceTip" or "VitoryTip"));
        Assert.Equal(1, f.Audio.Count("Nice.mp3"));
        Assert.Contains(f.LiveBalls(), b => b.attack);
        Assert.Equal(5, f.Player.numbers);

        f.For(1.1);
        Assert.False(f.Camera.IsOpen); // closed 1 s after the rest began, the ball still on its way
        f.UntilBallsLanded();
        Assert.Equal(6, f.Player.numbers);
        Assert.False(monster.hitBoxEnabled);
        // The dead monster stays the round's enemy while it fades and is let go only about a
        // second later.
        Assert.Same(monster, f.Round.enemy);
        f.For(1.1);
        Assert.Null(f.Round.enemy);
        Assert.False(monster.GameObject.ActiveSelf);
        Assert.Equal(1, f.Audio.Count("etfx_explosion_plasma.wav") - 5);
        Assert.Equal(PlayerController.ReadyState, f.Player.Animator!.CurrentState);
    }

    [Fact]
    public void EachGroupFightsItsOwnMonsterAndTheLastOneIsTheVictory()
    {
        var f = new SquatFixture(number: 6, group: 3);
        f.Start();
        var keys = new List<string>();
        for (var g = 0; g < 3; g++)
        {
            f.BeginGroup();
            keys.Add(f.Round.enemy!.GetComponent<ObjectPoolable>()!.PoolKey);
            for (var i = 0; i < 6; i++) f.SquatFor(Full);
            f.UntilBallsLanded();
            // Time for the killed monster to leave, which takes about a second, before the next
            // group is begun.
            f.For(1.5);
        }

        Assert.Equal([Game.Squat.Squat.EnemyKey(0), Game.Squat.Squat.EnemyKey(1), Game.Squat.Squat.EnemyKey(2)], keys);
        Assert.EndsWith("Enemy_2.prefab", keys[2]);
        Assert.Equal(2, f.Hud.Count("NiceTip"));
        Assert.Equal(1, f.Hud.Count("VitoryTip"));
        Assert.Equal(1, f.Audio.Count("Victory.mp3"));
        Assert.Equal(1, f.Camera.Screenshots);
        Assert.False(f.Round.isStart);
        Assert.Equal(18, f.Player.numbers);

        var time = f.Round.trainTime;
        f.Round.BeginGroup(); // no group left
        f.For(1);
        // Three calls belong to the three groups fought; a fourth would mean the extra BeginGroup
        // had started something.
        Assert.Equal(3, f.Hud.Count("ShowHealth"));
        Assert.Equal(time, f.Round.trainTime);
    }

    [Fact]
    public void AGroupBeginsOnceHoweverOftenItsStartTipEnds()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.SquatFor(Full);
        // A repeat during the fight must not refill the health: it stays at 5 instead of going
        // back to 6.
        f.Round.BeginGroup();
        f.Steps(1);

        Assert.Equal(1, f.Hud.Count("ShowHealth"));
        Assert.Equal(5f, f.Round.Health.targetValue);
    }

    [Fact]
    public void TheRoundIsReportedAtStartResultAndExit()
    {
        // The targets differ from the fixture's defaults, so the 8 and 4 in the style field show
        // that the guide's values were used.
        var f = new SquatFixture(number: 8, group: 4);
        f.Start();
        Assert.Equal(["/api/fit/start"], f.Paths);
        Assert.Equal("1003", WorkoutRecorder.Field(f.Api.Sent[0].Fields, "fid"));
        Assert.Equal("1,8,4", WorkoutRecorder.Field(f.Api.Sent[0].Fields, "style"));
        Assert.Equal(["play 背景音乐.mp3"], f.Audio.Music);

        f.BeginGroup();
        f.SquatFor(Full);
        f.SquatFor(Full);
        f.UntilBallsLanded();
        f.For(3.4);
        var seconds = (int)f.Round.trainTime;
        f.Round.PauseGame();
        f.Round.ReportResultOpened();
        Assert.Equal("/api/fit/pause", f.Paths.Last());
        Assert.Equal("2", WorkoutRecorder.Field(f.Api.Sent[^1].Fields, "value"));
        Assert.Equal(seconds.ToString(), WorkoutRecorder.Field(f.Api.Sent[^1].Fields, "duration"));

        // The second call must do nothing: one stop report, one Close, one showing of the guide.
        // The stop still carries 2 squats although the count is 0 afterwards, so the value is
        // taken before the reset.
        f.Round.ExitGame();
        f.Round.ExitGame();
        Assert.Equal(["/api/fit/start", "/api/fit/pause", "/api/fit/stop"], f.Paths);
        Assert.Equal("2", WorkoutRecorder.Field(f.Api.Sent[^1].Fields, "value"));
        Assert.Equal("stop", f.Audio.Music.Last());
        Assert.Equal(1, f.Guide.Shown);
        Assert.Equal(1, f.Hud.Count("Close"));
        Assert.Equal(0, f.Player.numbers);
        // The pause had set the scale to 0; leaving the round releases it without a Continue.
        Assert.Equal(1f, f.W.World.Time.TimeScale);
    }

    [Fact]
    public void AgainReportsTheExitOnceAndStartsAFreshRound()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.SquatFor(Full);
        f.UntilBallsLanded();
        f.Round.PauseGame();
        f.Round.ReportResultOpened();

        f.Round.Again();
        // Repeated at once, as by a double tap; only the first call sends a stop and a start.
        f.Round.Again();
        Assert.Equal(["/api/fit/start", "/api/fit/pause", "/api/fit/stop", "/api/fit/start"], f.Paths);
        Assert.Equal("1", WorkoutRecorder.Field(f.Api.Sent[2].Fields, "value"));
        Assert.Equal(0, f.Player.numbers);
        Assert.Equal(0f, f.Round.trainTime);
        Assert.Equal(1f, f.W.World.Time.TimeScale);
        Assert.Equal(2, f.Hud.Count("Show"));
    }

    /// <summary>
    /// The refused start leaves nothing to pause or stop, so opening the result page sends another
    /// start and the exit sends nothing.
    /// </summary>
    [Fact]
    public void WithoutAStartRecordTheResultStartsAWorkoutAndNoExitIsReported()
    {
        var f = new SquatFixture();
        f.Api.AcceptStarts = false;
        f.Start();
        f.BeginGroup();
        f.SquatFor(Full);
        f.UntilBallsLanded();
        f.Round.ReportResultOpened();
        f.Api.AcceptStarts = false;
        f.Round.ExitGame();

        Assert.Equal(["/api/fit/start", "/api/fit/start"], f.Paths);
    }

    /// <summary>
    /// The start was accepted here, yet no stop is sent because ReportResultOpened was not called
    /// before the exit.
    /// </summary>
    [Fact]
    public void AnExitWithoutTheResultPageReportsNoEnd()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.SquatFor(Full);
        f.UntilBallsLanded();
        f.Round.ExitGame(); // camera permission refused for good

        Assert.Equal(["/api/fit/start"], f.Paths);
        Assert.Equal(1, f.Guide.Shown);
    }

    [Fact]
    public void PauseStopsGameTimeAndContinueRestoresTheScaleAndRunningState()
    {
        var f = new SquatFixture();
        TimeScaleRequests.Of(f.W.World).Set("slow", 0.5f); // another owner's request stands under the pause
        f.Start();
        f.BeginGroup();
        var time = f.Round.trainTime;

        f.Round.PauseGame();
        f.Round.PauseGame();
        Assert.Equal(0f, f.W.World.Time.TimeScale);
        Assert.Equal(1, f.Hud.Count("OpenTarget(False)"));
        f.Steps(30);
        Assert.Equal(time, f.Round.trainTime);

        f.Round.Continue();
        f.Round.Continue();
        // The pause takes back only its own request, so the other owner's 0.5 applies again
        // instead of 1.
        Assert.Equal(0.5f, f.W.World.Time.TimeScale);
        Assert.True(f.Round.isStart);
        f.Steps(30);
        Assert.True(f.Round.trainTime > time);
    }

    [Fact]
    public void ContinueAfterTheVictoryLeavesTheRoundStopped()
    {
        var f = new SquatFixture(group: 3);
        f.Start();
        for (var g = 0; g < 3; g++)
        {
            f.BeginGroup();
            for (var i = 0; i < 6; i++) f.SquatFor(Full);
            f.UntilBallsLanded();
            f.For(1.5);
        }
        Assert.True(f.Round.IsVictory);

        f.Round.PauseGame();
        // Continue does not set isStart again once the round is won, so the training time stands
        // still.
        f.Round.Continue();
        Assert.False(f.Round.isStart);
        var time = f.Round.trainTime;
        f.For(1);
        Assert.Equal(time, f.Round.trainTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BallsInFlightGoBackToThePoolAtRoundStartAndEnd(bool again)
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.SquatFor(Full);
        f.Steps(3);
        Assert.Contains(f.LiveBalls(), b => b.attack);
        // A second ball is charged while the first still flies, so both a flying and a held ball
        // must be cleared.
        f.Depth(80);
        f.For(0.3);
        Assert.NotNull(f.Player.bullet);

        if (again) f.Round.StartGame();
        else f.Round.ExitGame();
        f.Steps(1);
        Assert.Empty(f.LiveBalls());
        Assert.Null(f.Player.bullet);
        if (!again) f.Round.StartGame();
        f.Steps(1);
        f.BeginGroup();
        // Two seconds would let a leftover ball reach the monster, where its burst would be heard
        // and could count a squat.
        f.For(2);

        Assert.Equal(0, f.Player.numbers);
        Assert.All(f.Round.Health.Pips, p => Assert.Equal(1f, p));
        Assert.Equal(0, f.Audio.Count("etfx_explosion_plasma.wav"));
    }

    [Fact]
    public void ABallThatLeavesTheViewCountsNoSquat()
    {
        var f = new SquatFixture();
        var cam = f.W.Scene.CreateObject("Camera");
        var t = cam.AddComponent<Transform3D>();
        t.LocalPosition = new System.Numerics.Vector3(-18, 30, 20);
        // With the camera turned from the monster's side, the ball is out of view and goes back
        // without a burst or a squat. The health taken at launch stays lost, so health and squat
        // count differ here.
        t.LookAt(new System.Numerics.Vector3(-18, 30, -100)); // looking away from the arena
        f.Round.ViewCamera = cam.AddComponent<Camera3D>();
        f.Start();
        f.BeginGroup();
        f.SquatFor(Full);
        f.UntilBallsLanded();

        Assert.Equal(5f, f.Round.Health.targetValue);
        Assert.Equal(0, f.Player.numbers);
        Assert.Equal(0, f.Audio.Count("etfx_explosion_plasma.wav"));
        Assert.Empty(f.LiveBalls());
    }

    [Fact]
    public void ABallInTheCamerasViewBurstsOnTheMonster()
    {
        var f = new SquatFixture();
        var cam = f.W.Scene.CreateObject("Camera");
        var t = cam.AddComponent<Transform3D>();
        t.LocalPosition = new System.Numerics.Vector3(-18, 34, 22);
        t.LookAt(new System.Numerics.Vector3(-18, 16, 110));
        f.Round.ViewCamera = cam.AddComponent<Camera3D>();
        // The point looked at is about 90 units away, well inside this far plane, so distance does
        // not put the ball out of view.
        f.Round.ViewCamera.Far = 400;
        f.Start();
        f.BeginGroup();
        f.SquatFor(Full);
        f.UntilBallsLanded();

        Assert.Equal(1, f.Player.numbers);
        Assert.Equal(1, f.Audio.Count("etfx_explosion_plasma.wav"));
    }

    [Fact]
    public void AMonsterComesBackOpaqueAndHittable()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        var monster = f.Round.enemy!;
        // The box follows hitBoxEnabled: off at the kill, on again when the monster is reused.
        var box = monster.GameObject.AddComponent(new BoxCollider3D { IsTrigger = true });
        Assert.Equal(Enemy.Position, monster.GetComponent<Transform3D>()!.Position);
        Assert.Equal(PlayerController.Position, f.Player.GetComponent<Transform3D>()!.Position);
        for (var i = 0; i < 6; i++) f.SquatFor(Full);
        f.UntilBallsLanded();
        Assert.False(box.Enabled);
        // The fade takes about a second, so after half of it alpha lies near 0.5; 0.7 s later the
        // monster is inactive.
        f.For(0.5);
        var parts = new List<MeshRenderer3D>();
        monster.GameObject.GetComponentsInChildren(parts);
        Assert.All(parts, p => Assert.InRange(p.Material.Alpha, 0.3f, 0.7f));
        f.For(0.7);
        Assert.False(monster.GameObject.ActiveSelf);

        f.Round.StartGame();
        var again = f.Round.enemy!;
        Assert.Same(monster, again); // the pool's spare Enemy_0
        Assert.True(again.hitBoxEnabled);
        Assert.True(box.Enabled);
        Assert.All(parts, p => Assert.Equal(1f, p.Material.Alpha));
    }

    [Fact]
    public void EffectsGoBackToThePoolAfterTheirLifetime()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.SquatFor(Full);
        var pool = ObjectPool.Of(f.W.World)!;
        // Count gives the spares lying in the pool, so 0 means the launch effect is still out. Two
        // seconds later the effect, the burst and the ball itself are each back.
        Assert.Equal(0, pool.Count(Game.Squat.Squat.BulletFireKey));
        f.For(2);
        Assert.Equal(1, pool.Count(Game.Squat.Squat.BulletFireKey));
        Assert.Equal(1, pool.Count(Game.Squat.Squat.BoomKey));
        Assert.Equal(1, pool.Count(Game.Squat.Squat.BulletKey));
    }

    [Fact]
    public void AnEffectGoesBackAsSoonAsItsParticlesHavePlayed()
    {
        var f = new SquatFixture();
        f.Start();
        var pool = ObjectPool.Of(f.W.World)!;
        var burst = f.Round.SpawnEffect(Game.Squat.Squat.BoomKey, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One)!;
        burst.AddComponent(new ParticleSystem3D { Duration = 0.2f, Burst = 8, Lifetime = new(0.2f, 0.2f) });
        // Far longer than the test runs, so that only the end of the particles, at most 0.4 s
        // after they start, can send the burst back.
        burst.GetComponent<EffectRecycle>()!.lifetime = 5f;
        // Switched off and on so that the effect starts afresh with the particles and lifetime
        // that were set after the spawn.
        burst.SetActive(false);
        burst.SetActive(true);

        f.For(0.2);
        Assert.True(burst.ActiveSelf);
        f.For(0.4);
        Assert.False(burst.ActiveSelf);
        Assert.Equal(1, pool.Count(Game.Squat.Squat.BoomKey));
    }

    /// <summary>
    /// Odd numbers go down to an even one (7 to 6, 13 to 12), 0 rises to 6 and 41 gives 40. Groups
    /// end between 3 and 6: 2 becomes 3, 9 becomes 6, 5 stays.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 6, 3)]
    [InlineData(7, 2, 6, 3)]
    [InlineData(41, 9, 40, 6)]
    [InlineData(13, 5, 12, 5)]
    public void StoredTargetsAreMadeValidWhenNoGuideIsThere(int number, int group, int roundNumber, int roundGroup)
    {
        var f = new SquatFixture();
        var prefs = new MemoryPreferences();
        prefs.SetInt(SquatTargets.NumberKey, number);
        prefs.SetInt(SquatTargets.GroupKey, group);
        f.W.World.SetService<IPreferences>(prefs);
        f.Round.Guide = null;
        f.Start();

        Assert.Equal(roundNumber, f.Round.targetNumber);
        Assert.Equal(roundGroup, f.Round.targetGroup);
        Assert.Equal(roundNumber, f.Round.Health.Pips.Count);
    }
}
