/*
 * Tests the jump rate per minute that is worked out from the times of reported jumps. `Play` feeds
 * a present body at 30 frames a second, and the tests read the pace after the last frame.
 */
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

public sealed class JumpPaceTests
{
    // Plays frames at 30 a second with a jump at each of the given times; returns the pace after the last frame.
    private static JumpPace Play(double until, params double[] jumps)
    {
        var pace = new JumpPace();
        var next = 0;
        // Times come from the frame number, so rounding errors do not add up; 1e-9 absorbs what
        // remains in the comparisons.
        for (var i = 1; i / 30.0 <= until + 1e-9; i++)
        {
            var t = i / 30.0;
            var jumped = next < jumps.Length && jumps[next] <= t + 1e-9;
            if (jumped) next++;
            pace.Update(present: true, jumped, t);
        }
        return pace;
    }

    /// <summary>
    /// Jumps 0.5 s apart give 60 / 0.5 = 120 a minute; 1.5 s apart give 40, which counts as slow.
    /// In the last row 2.1 s have passed since the last jump, so the pace is 0, and a stopped pace
    /// is not slow.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0 }, 1.5, 0f, 0)]
    [InlineData(new[] { 1.0, 1.5 }, 2, 120f, 0)]
    [InlineData(new[] { 1.0, 2.5 }, 3, 40f, 1)]
    [InlineData(new[] { 1.0, 1.5 }, 3.6, 0f, 0)]
    public void The_pace_comes_from_the_last_two_jumps_and_stops_after_a_pause(double[] jumps, double until, float perMinute, int slow)
    {
        var pace = Play(until, jumps);

        Assert.Equal(perMinute, pace.PerMinute, 1f);
        Assert.Equal(slow, pace.SlowState);
    }

    [Fact]
    public void An_absent_body_forgets_its_jumps()
    {
        var pace = Play(2, 1.0, 1.5);
        Assert.True(pace.PerMinute > 0);

        pace.Update(present: false, jumped: false, 2.1);
        Assert.Equal(0f, pace.PerMinute);
        // If the jump at 1.5 were still remembered, this one would give 60 / 0.7, about 86 a
        // minute.
        pace.Update(present: true, jumped: true, 2.2);
        Assert.Equal(0f, pace.PerMinute);
    }
}
