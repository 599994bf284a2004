using Zumvo.Engine;

namespace Zumvo.Desktop.Tests;

public sealed class QuitSequenceTests
{
    [Theory]
    [InlineData(0, 0, true)]                 // nothing pending: no frame
    [InlineData(3, 3, true)]                 // a request chain that ends after three frames
    [InlineData(int.MaxValue, 8, false)]     // a request that never ends: 2 s of 0.25 s frames, then give up
    public void TheDrainRunsFramesUntilNothingIsPendingOrTheTimeIsUp(int busyFrames, int expectedFrames, bool idle)
    {
        var clock = new ManualClock();
        var frames = 0;

        var result = QuitSequence.Drain(() => frames < busyFrames, () =>
        {
            frames++;
            clock.Advance(0.25);
        }, clock, 2);

        Assert.Equal(expectedFrames, frames);
        Assert.Equal(idle, result);
    }
}
