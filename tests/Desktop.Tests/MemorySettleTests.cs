using System.Globalization;

namespace Zumvo.Desktop.Tests;

public class MemorySettleTests
{
    private readonly List<bool> settled = [];

    // Ticks of "state round seconds" (round: r or -); the ticks that start a settle, "index:r" for one in a round.
    [Theory]
    [InlineData("1 - 0; 1 - 1; 1 - 1.6; 1 - 5", "2")] // once per change, after the quiet time
    [InlineData("1 - 0; 2 - 1; 2 - 2; 2 - 2.6", "3")] // a change starts the wait again
    [InlineData("1 - 0; 1 - 1; 1 r 1.2; 1 r 2; 1 r 3", "4:r")] // a round starting is a change; in it, a gentle one
    [InlineData("1 - 0; 1 - 2; 2 - 3; 2 - 5; 2 - 9", "1 3")] // a new page after a settle: another
    public void ASettleStartsOnceTheScenesPagesAndRoundHaveStayedTheSame(string ticks, string starts)
    {
        var settle = new MemorySettle(settled.Add, start: run => run());
        var started = new List<string>();
        var steps = ticks.Split(';', StringSplitOptions.TrimEntries);
        for (var i = 0; i < steps.Length; i++)
        {
            var parts = steps[i].Split(' ');
            var inRound = parts[1] == "r";
            if (settle.Tick(int.Parse(parts[0], CultureInfo.InvariantCulture), inRound, double.Parse(parts[2], CultureInfo.InvariantCulture)))
                started.Add(inRound ? $"{i}:r" : $"{i}");
        }

        Assert.Equal(starts, string.Join(' ', started));
        Assert.Equal(started.Select(s => s.EndsWith(":r")), settled);
    }

    [Fact]
    public void OneSettleRunsAtATimeAndADueOneWaitsForIt()
    {
        Action? inFlight = null;
        var settle = new MemorySettle(settled.Add, start: run => inFlight = run);
        Assert.False(settle.Tick(1, false, 0));
        Assert.True(settle.Tick(1, false, 2));
        Assert.False(settle.Tick(2, false, 3));

        Assert.False(settle.Tick(2, false, 5)); // due, but the first has not run yet
        inFlight!();
        Assert.True(settle.Tick(2, false, 5.1));
        Assert.Single(settled);
    }
}
