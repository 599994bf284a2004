/*
 * Tests the per-world owner that turns several keyed time-scale requests into the one TimeScale
 * the clock uses. Set adds or updates a request and Release drops it; the scale changes at once,
 * without a frame having to run. Among ordinary keys the newest one still held wins, and with none
 * left the scale returns to 1.
 */
namespace Zumvo.Engine.Tests.Timing;

public class TimeScaleRequestsTests
{
    private static (Harness H, TimeScaleRequests R) Make()
    {
        var h = new Harness();
        return (h, TimeScaleRequests.Of(h.World));
    }

    [Fact]
    public void PauseWinsOverAFlashWhichWinsOverTheBossRamp()
    {
        var (h, r) = Make();
        var time = h.World.Time;

        r.Set("boss", 0.5f);
        Assert.Equal(0.5f, time.TimeScale);

        r.Set("flash", 0f);
        // Updating a key keeps its place in the order: if boss became the newest here, the scale
        // would jump to 0.7.
        r.Set("boss", 0.7f); // the ramp goes on updating under the flash
        Assert.Equal(0f, time.TimeScale);

        // The 1 passed with Pause has no effect: the scale stays 0 even once flash is released.
        r.Set(TimeScaleRequests.Pause, 1f);
        Assert.Equal(0f, time.TimeScale);

        r.Release("flash"); // flash ends during the pause: still paused
        Assert.Equal(0f, time.TimeScale);

        r.Release(TimeScaleRequests.Pause);
        Assert.Equal(0.7f, time.TimeScale); // back to the ramp's latest value

        r.Release("boss");
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(0, r.Count);
    }

    [Fact]
    public void ReleasingTheNewestRestoresTheOneBeforeIt()
    {
        var (h, r) = Make();
        r.Set("a", 0.25f);
        r.Set("b", 2f);
        r.Set("c", 0.5f);
        r.Release("c");
        // Neither the smallest value nor a product is used: b's 2 applies although a still asks
        // for 0.25.
        Assert.Equal(2f, h.World.Time.TimeScale);
        r.Release("a"); // releasing an older one leaves the newest in charge
        Assert.Equal(2f, h.World.Time.TimeScale);
        Assert.False(r.Release("a"));
    }

    [Fact]
    public void GameTimeFollowsTheRequests()
    {
        var (h, r) = Make();
        h.Step(10, 0.1);
        var before = h.World.Time.Now;
        r.Set("flash", 0f);
        h.Step(10, 0.1);
        Assert.Equal(before, h.World.Time.Now, 6);
        r.Release("flash");
        h.Step(10, 0.1);
        // Ten frames of 0.1 s add one second; the time frozen by the flash is not caught up.
        Assert.Equal(before + 1.0, h.World.Time.Now, 6);
    }

    [Theory]
    [InlineData("", 0.5f)]
    [InlineData("ramp", -1f)]
    [InlineData("ramp", float.NaN)]
    [InlineData("ramp", float.PositiveInfinity)]
    public void BadRequestsAreRefusedAndChangeNothing(string key, float scale)
    {
        var (h, r) = Make();
        r.Set("ramp", 0.5f);
        // Capture starts after the valid Set, so a logged line must come from the refused call.
        using var log = Log.Capture();
        Assert.False(r.Set(key, scale));
        Assert.Equal(0.5f, h.World.Time.TimeScale);
        Assert.Equal(1, r.Count);
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void EachWorldHasItsOwnOwner()
    {
        var (h1, r1) = Make();
        var (h2, _) = Make();
        r1.Set(TimeScaleRequests.Pause, 0f);
        Assert.Same(r1, TimeScaleRequests.Of(h1.World));
        Assert.Equal(1f, h2.World.Time.TimeScale);
    }
}
