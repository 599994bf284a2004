/*
 * Checks the pure calculations behind a round's results and the stepping of targets, with no world
 * or clock needed.
 */
using Game.Rope;

namespace Zumvo.Tests.Rope;

public class RopeFiguresTests
{
    /// <summary>
    /// Ties go to the even number: 15 jumps give 1.5 and so 2, and 25 give 2.5 and also 2.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(15, 2)]
    [InlineData(25, 2)]
    [InlineData(35, 4)]
    [InlineData(44, 4)]
    [InlineData(46, 5)]
    [InlineData(1005, 100)]
    [InlineData(1015, 102)]
    public void CaloriesAreATenthRoundedHalfToEven(int jumps, int calories) =>
        Assert.Equal(calories, RopeFigures.Compute(GameModel.Free, 500, jumps, 0).calories);

    /// <summary>
    /// A timed clock counts down: 2 minutes with 45.5 left is 74.5 gone, reported as 75, while
    /// progress keeps the fraction, 74.5 / 120.
    /// </summary>
    [Theory]
    [InlineData(GameModel.Free, 500, 30, 40.9f, 40, 0.06f)]
    [InlineData(GameModel.Timing, 1, 80, 0f, 60, 1f)]
    [InlineData(GameModel.Timing, 2, 80, 45.5f, 75, 0.6208333f)]
    public void DurationAndProgressFollowTheClock(GameModel mode, int target, int jumps, float clock, int duration, float progress)
    {
        var f = RopeFigures.Compute(mode, target, jumps, clock);
        Assert.Equal(duration, f.duration);
        Assert.Equal(progress, f.progress, 4);
    }

    /// <summary>
    /// Free targets step by 100 up to 1000 and by 200 above, and both modes stop at their ends.
    /// </summary>
    [Theory]
    [InlineData(GameModel.Free, 900, 1000, 800)]
    [InlineData(GameModel.Free, 1000, 1200, 900)]
    [InlineData(GameModel.Free, 5000, 5000, 4800)]
    [InlineData(GameModel.Free, 100, 200, 100)]
    [InlineData(GameModel.Timing, 60, 60, 59)]
    [InlineData(GameModel.Timing, 1, 2, 1)]
    public void TargetsStepWithinTheirRange(GameModel mode, int value, int next, int previous)
    {
        Assert.Equal(next, RopeTargets.Next(mode, value));
        Assert.Equal(previous, RopeTargets.Previous(mode, value));
    }
}
