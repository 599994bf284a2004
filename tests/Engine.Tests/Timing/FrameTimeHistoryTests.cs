/*
 * Checks that the frame-time history keeps the newest Capacity entries, indexed from oldest to
 * newest, and ignores negative and NaN times.
 */
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.Timing;

public sealed class FrameTimeHistoryTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(FrameTimeHistory.Capacity)]
    [InlineData(FrameTimeHistory.Capacity + 7)]
    public void ItHoldsTheNewestFramesOldestFirst(int recorded)
    {
        var history = new FrameTimeHistory();
        for (var i = 1; i <= recorded; i++) history.Record(i / 1000.0);
        history.Record(-1);
        history.Record(double.NaN);
        Assert.Equal(Math.Min(recorded, FrameTimeHistory.Capacity), history.Count);
        Assert.Equal(recorded / 1000f, history[history.Count - 1], 6);
        // With Capacity + 7 recorded, the first 7 are gone and index 0 holds frame 8, 0.008.
        Assert.Equal((recorded - history.Count + 1) / 1000f, history[0], 6);
    }
}
