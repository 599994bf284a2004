/*
 * Checks how kp_dist readings turn into the player's pose, the charge and launch of a ball, and
 * the camera hints. All but the depth mapping run on a SquatFixture with a manual clock: Start
 * begins the round, and the fixture's BeginGroup runs until the camera panel is open, because the
 * fake detector passes readings on only from then. Depth and Detector.Data merely set the next
 * reading, so nothing changes until Steps or For runs fixed steps. Health starts at six, the
 * fixture's default target.
 */
using System.Numerics;
using Game.Squat;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatRound;

public sealed class PostureTests
{
    /// <summary>
    /// The expected values follow kpDist / 160 held between 0 and 0.5: 40 gives 0.25, 80 reaches
    /// full depth, 200 stays at 0.5 and -20 at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(40, 0.25f)]
    [InlineData(80, 0.5f)]
    [InlineData(200, 0.5f)]
    [InlineData(-20, 0f)]
    public void DepthMapsOntoTheSquatPose(int kpDist, float keyTime) =>
        Assert.Equal(keyTime, PlayerController.DepthOf(kpDist), 5);

    [Theory]
    [InlineData(15)]
    [InlineData(20)]
    [InlineData(30)]
    public void HoldingFullDepthForOneSecondChargesAFullBallWithOneFullChargeSound(int rate)
    {
        var f = new SquatFixture(1f / rate);
        f.Start();
        f.BeginGroup();

        f.Depth(80);
        f.Steps(rate); // exactly one second of fixed steps
        // Kept in a local because the player drops its reference once the ball flies, while the
        // test still reads the ball's attack flag.
        var ball = f.Player.bullet!;
        Assert.Equal(1f, ball.damage);
        Assert.Equal(new Vector3(10f), ball.GetComponent<Transform3D>()!.LocalScale);
        Assert.Equal(1, f.Audio.Count("Weichi_Over.wav"));
        f.For(1.0); // holding on changes nothing
        Assert.Equal(1, f.Audio.Count("Weichi_Over.wav"));
        Assert.Equal(1, f.Audio.Count("Weichi_Over_OK.wav"));
        Assert.Equal(1, f.Audio.Count("Weichi_3s.wav"));
        Assert.Equal(1f, f.Player.targetTime);
        Assert.Equal(1, f.Hud.Count("StandupTip"));

        f.Depth(0);
        f.Steps(2);
        Assert.True(ball.attack);
        Assert.Null(f.Player.bullet);
        Assert.Equal(1, f.Audio.Count("etfx_shoot_energybig.wav"));
        Assert.Contains("PerfectTip", f.Hud.Calls);
        Assert.DoesNotContain("GoodTip", f.Hud.Calls);
        Assert.Equal(5f, f.Round.Health.targetValue);
    }

    /// <summary>
    /// The charge must follow elapsed time, not the number of detections: with every = 3 the 33
    /// steps of 1/30 s bring 11 detections, yet the ball is full. The extra steps cover the wait
    /// for the first detection after the depth changes.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void AtALowerDetectionRateTheChargeStillTakesOneSecond(int every)
    {
        var f = new SquatFixture();
        f.Detector.Every = every;
        f.Start();
        f.BeginGroup();

        f.Depth(80);
        f.Steps(30 + every);
        Assert.Equal(1f, f.Player.bullet!.damage);
        Assert.Equal(1, f.Audio.Count("Weichi_Over.wav"));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(20)]
    [InlineData(30)]
    public void StandingUpAfterAFifthOfASecondFiresAQuarterSizeBallOfHalfDamage(int rate)
    {
        var f = new SquatFixture(1f / rate);
        f.Start();
        f.BeginGroup();

        f.Depth(80);
        // A fifth of each rate is a whole number (3, 4 and 6 steps), so the hold is 0.2 s in each
        // case.
        f.Steps(rate / 5);
        var ball = f.Player.bullet!;
        f.Depth(0);
        f.Steps(1);

        Assert.True(ball.attack);
        // Damage and size do not shrink alike: this ball does half the damage of a full one at 2.5
        // of its 10 units of scale.
        Assert.Equal(0.5f, ball.damage);
        Assert.Equal(new Vector3(2.5f), ball.GetComponent<Transform3D>()!.LocalScale);
        Assert.Equal(0, f.Audio.Count("Weichi_Over.wav"));
        Assert.Contains("GoodTip", f.Hud.Calls);
        Assert.Equal(5.5f, f.Round.Health.targetValue);
    }

    [Fact]
    public void ARiseThatStaysAboveTheRearmDepthDoesNotArmTheNextSquat()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.Depth(80);
        f.For(0.3);
        f.Depth(40); // up to 0.25: the ball flies, not re-armed
        f.Steps(2);
        f.Depth(80);
        // 1.5 s at full depth would fill a ball if the player were armed; the unchanged sound
        // count and health show that none was started.
        f.For(1.5);

        Assert.Null(f.Player.bullet);
        Assert.Equal(1, f.Audio.Count("Weichi_3s.wav"));
        Assert.Equal(5.5f, f.Round.Health.targetValue);

        f.Depth(20); // below 0.2: armed again
        f.Steps(2);
        f.Depth(80);
        f.For(0.3);
        Assert.NotNull(f.Player.bullet);
    }

    [Fact]
    public void ALostBodySinksBackByItselfAndFiresTheChargingBall()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.For(2.5); // the hint interval has passed
        f.Depth(80);
        f.For(0.5);
        Assert.NotNull(f.Player.bullet);

        // With no body tracked the pose goes back to 0 on its own, which releases the ball just as
        // a real rise does. Half a second of charge is short of full, so it costs 0.5.
        f.Detector.Data = new SquatResultData { detect_result = 0, kp_dist = 0 };
        f.For(2.1); // at most one hint interval

        Assert.Equal("请正对手机", f.Camera.Tips.Last());
        Assert.Null(f.Player.bullet);
        Assert.Equal(1, f.Audio.Count("etfx_shoot_energybig.wav"));
        Assert.Equal(0f, f.Player.keyTime);
        Assert.Equal(5.5f, f.Round.Health.targetValue);
    }

    [Fact]
    public void TrackingThatReturnsEndsTheAutomaticStandUpOfAStandingPlayer()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup(); // armed and standing: a rise does nothing, so the sinking alone would never end
        f.Detector.Data = new SquatResultData { detect_result = 0 };
        f.Steps(3);
        Assert.True(f.Player.isAutoStandup);

        // Back in the picture already squatting: the ball charges and holds, undisturbed by a sinking pose.
        f.Depth(80);
        f.Steps(1);
        Assert.False(f.Player.isAutoStandup);
        f.For(1.2);
        Assert.NotNull(f.Player.bullet);
        Assert.False(f.Player.bullet!.attack);
        Assert.Equal(0.5f, f.Player.animaTime);
    }

    /// <summary>
    /// Each two-flag row pairs the winning flag with one that must lose to it, for example
    /// body_left over body_right. With no flag set, or with location_fit 0 despite a set flag, the
    /// hint is empty.
    /// </summary>
    public static TheoryData<int, LocationState, string> Hints => new()
    {
        { 1, new LocationState { phone_up = 1, body_close = 1 }, "将手机往后倾" },
        { 1, new LocationState { phone_down = 1, body_left = 1 }, "将手机往前倾" },
        { 1, new LocationState { body_left = 1, body_right = 1 }, "请往左站些" },
        { 1, new LocationState { body_right = 1, body_far = 1 }, "请往右站些" },
        { 1, new LocationState { body_far = 1, body_close = 1 }, "请站远些" },
        { 1, new LocationState { body_close = 1 }, "请站近些" },
        { 1, new LocationState(), "" },
        { 0, new LocationState { phone_up = 1 }, "" },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void TheFirstSetFlagChoosesTheHint(int fit, LocationState state, string hint)
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.Detector.Data = new SquatResultData { detect_result = 1, location_fit = fit, location_state = state };
        // An empty hint is still sent as a tip, which is why this wait also ends for the rows that
        // expect no text.
        UntilFirstTip(f);
        Assert.Equal([hint], f.Camera.Tips);
    }

    [Fact]
    public void HintsAreAppliedAtMostEveryTwoSeconds()
    {
        var f = new SquatFixture();
        f.Start();
        f.BeginGroup();
        f.Detector.Data = new SquatResultData { detect_result = 1, location_fit = 1, location_state = new LocationState { body_far = 1 } };
        UntilFirstTip(f);
        f.For(1.9);
        Assert.Single(f.Camera.Tips);
        f.For(0.2);
        Assert.Equal(2, f.Camera.Tips.Count);
    }

    private static void UntilFirstTip(SquatFixture f)
    {
        // The cap of 200 steps, about 6.7 s, keeps a missing tip from looping forever; the
        // assertion below then fails.
        for (var i = 0; i < 200 && f.Camera.Tips.Count == 0; i++) f.Steps(1);
        Assert.Single(f.Camera.Tips);
    }

    [Fact]
    public void TheCameraOpensOnlyAfterThePlayerGotReady()
    {
        var f = new SquatFixture();
        f.Start();
        f.For(6); // "Ready" loops with its event while idle
        Assert.Equal(0, f.Camera.Opened);

        // Called on the round itself, since the fixture's BeginGroup would run on until the camera
        // is open and hide the moment.
        f.Round.BeginGroup();
        f.For(0.9);
        Assert.Equal(0, f.Camera.Opened);
        f.For(0.3);
        Assert.Equal(1, f.Camera.Opened);
        Assert.True(f.Player.isCanSquat);
        f.For(5);
        Assert.Equal(1, f.Camera.Opened);
    }

    [Fact]
    public void AStanceThatLeavesReadyBeforeItsEventStillOpensTheCamera()
    {
        var f = new SquatFixture();
        var states = new AnimatorController3D();
        // The transition to Fight waits only for ReadyBool, so Ready can be left before its event
        // plays; the player must then open the camera without it.
        states.AddState(PlayerController.ReadyState, 2f, loop: true).On(PlayerController.OpenCameraEvent, 0.5f);
        states.AddState("Fight", 1f, loop: true);
        states.AddState(PlayerController.SquatState, 1f, speed: 0f);
        states.AddTransition(PlayerController.ReadyState, "Fight", null, 0.1f, AnimatorCondition3D.BoolEquals(PlayerController.ReadyBool, true));
        var go = f.W.Scene.CreateObject("Player");
        go.SetActive(false);
        go.AddComponent<Transform3D>();
        go.AddComponent(new Animator3D { Controller = states });
        go.AddComponent<PlayerController>();
        Plinth.ObjectPool.Of(f.W.World)!.Add(Game.Squat.Squat.PlayerKey, go);

        f.Start();
        Assert.Same(go, f.Player.GameObject);
        f.Round.BeginGroup();
        f.For(0.5);
        Assert.Equal("Fight", f.Player.Animator!.CurrentState);
        f.For(2);
        Assert.Equal(1, f.Camera.Opened);
        Assert.True(f.Player.isCanSquat);
    }
}
