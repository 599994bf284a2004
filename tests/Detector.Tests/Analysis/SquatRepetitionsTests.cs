/*
 * Tests the counting of squats from a sequence of depths, fed one value per 0.1 s. `Update`
 * returns 1 on the frame that completes a squat, so the returned values must add up to `Count`.
 */
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

public sealed class SquatRepetitionsTests
{
    private const double Frame = 0.1;

    /// <summary>
    /// Each row holds the depths, the expected count and the expected deepest value. A squat must
    /// reach 70, as 69 does not count, and come back up: 19 is enough, 25 is not. `Deepest` belongs
    /// to the latest descent, hence 72 after 75 and 25 after 70.
    /// </summary>
    public static TheoryData<string, int[], int, int> Sequences => new()
    {
        { "one full squat", [0, 30, 60, 80, 80, 40, 10, 0], 1, 80 },
        { "deep enough only at 70", [0, 50, 69, 40, 5], 0, 69 },
        { "two squats", [0, 75, 10, 0, 72, 15], 2, 72 },
        { "not back up yet", [0, 80, 30, 25], 0, 80 },
        { "back up at 19, then a shallow dip", [0, 70, 19, 25, 10], 1, 25 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Counts_a_squat_when_a_deep_one_comes_back_up(string what, int[] depths, int count, int deepest)
    {
        var reps = new SquatRepetitions();
        var states = new List<int>();
        for (var i = 0; i < depths.Length; i++) states.Add(reps.Update(depths[i], i * Frame));

        Assert.Equal(count, reps.Count);
        Assert.Equal(count, states.Sum());
        Assert.Equal(deepest, reps.Deepest);
        Assert.True(states.Select((s, i) => s == 0 || depths[i] < SquatRepetitions.StandDepth).All(x => x), what);
    }

    [Fact]
    public void Holding_deep_is_timed_and_restarts_with_the_next_squat()
    {
        var reps = new SquatRepetitions();
        int[] depths = [0, 75, 80, 80, 78, 50, 0];
        for (var i = 0; i < depths.Length; i++) reps.Update(depths[i], i * Frame);
        // Deep from 0.1 s to 0.4 s, which makes 0.3 s. The time stays readable after standing up
        // and is cleared by the next descent, even a shallow one.
        Assert.Equal(0.3, reps.HeldSeconds, 6);

        reps.Update(40, 1.0);
        Assert.Equal(0, reps.HeldSeconds);
        Assert.Equal(40, reps.Deepest);
    }
}
