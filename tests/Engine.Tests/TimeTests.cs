/*
 * Tests the game clock and the fixed-step loop, mostly through a Harness that advances a world by
 * a number of frames of a given length. FixedCounter records how many fixed steps ran and the
 * delta seen in each, and the tests compare that with the simulated seconds. Time settings must be
 * in place before the Step call they are meant to affect.
 */
using Zumvo.Engine;

namespace Zumvo.Engine.Tests;

public class TimeTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public List<float> Deltas { get; } = [];
        protected override void FixedUpdate()
        {
            Steps++;
            // During a fixed step DeltaTime reads as the fixed length, not the frame length;
            // FixedStepLengthSetsTheRate relies on it.
            Deltas.Add(Time.DeltaTime);
        }
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeAndFixedStepsButNotRealTime()
    {
        var h = new Harness();
        var counter = h.Scene.CreateObject("c").AddComponent<FixedCounter>();
        h.Step(30, 1.0 / 30);
        var game = h.World.Time.Now;
        var steps = counter.Steps;

        h.World.Time.TimeScale = 0;
        h.Step(30, 1.0 / 30);
        Assert.Equal(game, h.World.Time.Now);
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(0f, h.World.Time.DeltaTime);
        // Both runs of 30 frames count here, 2 x 1 s, though the second added no game time.
        Assert.Equal(2.0, h.World.Time.RealNow, 6);
        Assert.Equal(1f / 30, h.World.Time.UnscaledDeltaTime, 5);
    }

    [Theory]
    [InlineData(1f / 30, 30)]
    [InlineData(1f / 20, 20)]
    [InlineData(1f / 15, 15)]
    public void FixedStepLengthSetsTheRate(float step, int perSecond)
    {
        var h = new Harness();
        var counter = h.Scene.CreateObject("c").AddComponent<FixedCounter>();
        h.World.Time.FixedDeltaTime = step;
        h.Step(120, 1.0 / 120);
        // 120 frames of 1/120 s make one second. Rounding can leave the last step just short of
        // due, so one fewer is accepted.
        Assert.InRange(counter.Steps, perSecond - 1, perSecond);
        Assert.All(counter.Deltas, d => Assert.Equal(step, d));
    }

    [Fact]
    public void ChangingTheStepLengthMidwayTakesEffectAtTheNextStep()
    {
        var h = new Harness();
        var counter = h.Scene.CreateObject("c").AddComponent<FixedCounter>();
        h.World.Time.FixedDeltaTime = 1f / 30;
        h.Step(60, 1.0 / 60);
        h.World.Time.FixedDeltaTime = 1f / 15;
        h.Step(60, 1.0 / 60);
        // One second at 30 steps plus one at 15 gives 45, less one for rounding.
        Assert.InRange(counter.Steps, 44, 45);
        Assert.Equal(1f / 15, counter.Deltas[^1]);
    }

    /// <summary>
    /// NaN makes ordered comparisons false, so a bare "value &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BadStepLengthsAreRefused(float value)
    {
        var t = new GameTime { FixedDeltaTime = 0.05f };
        using var log = Log.Capture();
        t.FixedDeltaTime = value;
        Assert.Equal(0.05f, t.FixedDeltaTime);
        Assert.True(log.Contains("fixed step"));
    }

    [Fact]
    public void AStallIsClampedAndTheBacklogDroppedWithAWarning()
    {
        var h = new Harness();
        var counter = h.Scene.CreateObject("c").AddComponent<FixedCounter>();
        h.World.Time.FixedDeltaTime = 1f / 60;
        using var log = Log.Capture();
        h.Step(1, 5.0); // a 5 s stall counts as the frame cap (1/3 s) and at most 8 steps
        // The clamped 1/3 s would owe 20 steps of 1/60 s, so the limit of 8 decides the count.
        Assert.Equal(8, counter.Steps);
        Assert.Equal(1f / 3, h.World.Time.UnscaledDeltaTime, 5);
        Assert.True(log.Contains("cannot keep up"));
    }
}
