namespace Zumvo.Desktop.Tests;

public class MemorySettleTests
{
    private int settled;
    private readonly MemorySettle settle;

    public MemorySettleTests() => settle = new MemorySettle(() => settled++, start: run => run());

    // Ticks of (state, in a round, seconds); the indices of the ticks that start a settle.
    [Theory]
    [InlineData("1 - 0; 1 - 1; 1 - 1.6; 1 - 5", new[] { 2 })] // once per change, after the quiet time
    [InlineData("1 - 0; 2 - 1; 2 - 2; 2 - 2.6", new[] { 3 })] // a change starts the wait again
    [InlineData("1 - 0; 1 r 2; 1 r 9; 1 - 10", new[] { 3 })] // never while a round runs: after it
    [InlineData("1 - 0; 1 - 2; 2 - 3; 2 - 5; 2 - 9", new[] { 1, 3 })] // a new page after a settle: another
    public void ASettleStartsOnceTheScenesAndPagesStayTheSameOutsideRounds(string ticks, int[] starts)
    {
        var started = new List<int>();
        var steps = ticks.Split(';', StringSplitOptions.TrimEntries);
        for (var i = 0; i < steps.Length; i++)
        {
            var (state, round, at) = steps[i].Split(' ') is [var s, var r, var t] ? (int.Parse(s), r == "r", double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)) : default;
            if (settle.Tick(state, round, at)) started.Add(i);
        }

        Assert.Equal(starts, started);
        Assert.Equal(starts.Length, settled);
    }

    [Fact]
    public void OneSettleRunsAtATimeAndADueOneWaitsForIt()
    {
        Action? inFlight = null;
        var held = new MemorySettle(() => settled++, start: run => inFlight = run);
        Assert.False(held.Tick(1, false, 0));
        Assert.True(held.Tick(1, false, 2));
        Assert.False(held.Tick(2, false, 3));

        Assert.False(held.Tick(2, false, 5)); // due, but the first has not run yet
        inFlight!();
        Assert.True(held.Tick(2, false, 5.1));
        Assert.Equal(1, settled);
    }
}
