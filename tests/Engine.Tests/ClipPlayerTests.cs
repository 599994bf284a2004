/*
 * Tests how ClipPlayer turns elapsed time into loop and completion events, driven directly through
 * Advance or through the harness's steps.
 */
using Zumvo.Engine;

namespace Zumvo.Engine.Tests;

public class ClipPlayerTests
{
    [Fact]
    public void RepeatingClipRaisesLoopCompleteEachRepeatAndOnceOnlyClipCompletes()
    {
        var h = new Harness();
        var player = h.Scene.CreateObject("a").AddComponent<ClipPlayer>();
        player.AddClip("loop", 0.5f, 0);
        player.AddClip("once", 0.25f, 1);
        var events = new List<string>();
        player.LoopCompleted += n => events.Add("loop:" + n);
        player.Completed += n => events.Add("done:" + n);

        player.Play("loop");
        // 1.6 s over a 0.5 s clip passes the end three times (0.5, 1.0, 1.5), and one call must
        // report all three.
        player.Advance(1.6f);
        Assert.Equal(["loop:loop", "loop:loop", "loop:loop"], events);

        events.Clear();
        player.Play("once");
        player.Advance(1f);
        Assert.Equal(["done:once"], events);
        Assert.False(player.IsPlaying);
        Assert.Equal("once", player.LastAnimationName);
    }

    [Fact]
    public void SpeedScalesGameTimeAndAHandlerSwitchEndsTheOldClipsShare()
    {
        var h = new Harness();
        var player = h.Scene.CreateObject("a").AddComponent<ClipPlayer>();
        player.AddClip("a", 1f, 0);
        player.AddClip("b", 1f, 0);
        var loops = 0;
        player.LoopCompleted += n => { loops++; if (n == "a") player.Play("b"); };
        player.Play("a");
        player.TimeScale = 2;
        h.Step(60, 1.0 / 60); // 1 s of game time at speed 2 = 2 s of clip time
        Assert.Equal("b", player.LastAnimationName);
        // "a" ends after 1 s of clip time and hands over to "b", whose own end then falls right at
        // the last step. Rounding decides whether that second loop is counted, so both 1 and 2 are
        // accepted.
        Assert.InRange(loops, 1, 2);
    }
}
