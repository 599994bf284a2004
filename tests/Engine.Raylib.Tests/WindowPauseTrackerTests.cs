namespace Zumvo.Engine.Raylib.Tests;

public class WindowPauseTrackerTests
{
    // Each step is the window's state in one frame: F focused or U unfocused, then M minimised or - not.
    [Theory]
    [InlineData("F- F- F-", "")]
    [InlineData("F- U- F-", "paused resumed")]
    [InlineData("F- U- U- UM U- F-", "paused resumed")]
    [InlineData("F- FM F-", "paused resumed")]
    [InlineData("F- FM UM U- F- U-", "paused resumed paused")]
    [InlineData("UM", "paused")]
    public void ReportsEachChangeOnce(string steps, string expected)
    {
        var tracker = new WindowPauseTracker();
        var events = new List<string>();
        tracker.Changed += p => events.Add(p ? "paused" : "resumed");

        foreach (var step in steps.Split(' '))
        {
            tracker.Update(focused: step[0] == 'F', minimised: step[1] == 'M');
        }

        Assert.Equal(expected, string.Join(' ', events));
        Assert.Equal(expected.EndsWith("paused"), tracker.IsPaused);
    }
}
