/*
 * Checks how the jumper's animation follows counted jumps: its speed, its choice of loop and its
 * return to idle. The tests go through a RopeFixture, where jumps call the Rope directly or press
 * a key, and the manual clock decides the time between them.
 */
using Game.Rope;

namespace Zumvo.Tests.Rope;

public class JumperTests
{
    /// <summary>
    /// The cases fit 0.9 divided by the interval, with 1 as the lowest speed: 0.3 gives 3, 0.6
    /// gives 1.5, and 1.5 would give 0.6 but stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.3, 3f)]
    [InlineData(0.6, 1.5f)]
    [InlineData(1.5, 1f)]
    public void AnimationSpeedFollowsTheJumpRhythm(double interval, float scale)
    {
        var f = new RopeFixture(GameModel.Free, 1000);
        f.Start();
        f.Jumps(3, interval);
        Assert.Equal(scale, f.Player.animationScale, 2);
    }

    [Fact]
    public void FastJumpsSwitchTheLoopAtItsEndAndSlowJumpsSwitchBack()
    {
        var f = new RopeFixture(GameModel.Free, 1000);
        f.Start();
        var modes = new List<string>();
        f.Rope.Jump();
        Assert.Equal(PlayerController.IdleToJump, f.Player.armature.LastAnimationName);
        for (var i = 0; i < 12; i++)
        {
            f.W.Run(0.3);
            f.Rope.Jump();
            modes.Add(f.Player.armature.LastAnimationName!);
        }
        Assert.Contains(PlayerController.FastJump, modes);
        Assert.Equal(PlayerController.FastJump, modes[^1]);

        for (var i = 0; i < 6; i++)
        {
            f.W.Run(0.8);
            f.Rope.Jump();
        }
        Assert.Equal(PlayerController.JumpLoop, f.Player.armature.LastAnimationName);
    }

    [Fact]
    public void EveryCountedJumpPlaysOneLoopBeforeTheJumperRests()
    {
        var f = new RopeFixture(GameModel.Free, 1000);
        f.Start();
        for (var i = 0; i < 10; i++) f.Rope.Jump(); // a burst within one frame
        Assert.Equal(10, f.Player.tempJumps);
        var loops = 0;
        // Attached after the burst but before time moves, so no loop is missed; idle loops are not
        // counted.
        f.Player.armature.LoopCompleted += n => { if (n != PlayerController.Idle) loops++; };
        f.W.Run(20);
        Assert.Equal(10, loops);
        Assert.Equal(PlayerController.Idle, f.Player.armature.LastAnimationName);
        Assert.Equal(1f, f.Player.armature.TimeScale);
    }

    [Fact]
    public void TwoJumpsInOneFrameKeepTheRhythmInsteadOfDividingByZero()
    {
        var f = new RopeFixture(GameModel.Free, 1000);
        f.Start();
        f.Jumps(2, 0.45);
        var before = f.Player.animationScale;
        // This jump comes 0.45 seconds after the last and keeps the rhythm. The next has an
        // interval of zero and must leave the speed unchanged, yet still count as the fourth jump.
        f.Rope.Jump();
        f.Rope.Jump(); // same real time stamp
        Assert.Equal(before, f.Player.animationScale);
        Assert.True(float.IsFinite(f.Player.animationScale));
        Assert.Equal(4, f.Rope.onceJumps);
    }

    [Fact]
    public void TheQKeyCountsAJump()
    {
        var f = new RopeFixture(GameModel.Timing, 1);
        f.Start();
        f.W.Input.Press(Zumvo.Engine.Key.Q);
        f.W.Step();
        f.W.Input.Release(Zumvo.Engine.Key.Q);
        f.W.Step();
        Assert.Equal(1, f.Rope.onceJumps);
            }
}
