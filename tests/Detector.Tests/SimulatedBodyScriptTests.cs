/*
 * Tests the text scripts that drive a simulated body. Each script is parsed and handed to a
 * SimulatedBody, time is moved on with Advance, and the outcome is read from the body's jump
 * count, squat target and presence. The cases cover single actions, repeats, lines that can't be
 * read and a file that isn't there; the last two are also checked through the captured log.
 */
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Detector.Tests;

public class SimulatedBodyScriptTests
{
    /// <summary>
    /// The repeat fires at 5, 5.5, 6 and 6.5 but not at its end, 7. With the single jump at 0.5
    /// that makes 4 jumps by 6.1 s and 5 by 20 s.
    /// </summary>
    private const string Script = """
        # warm-up
        0.5 jump
        1 squat 60   # halfway
        2 stand
        3 absent
        4 present
        every 0.5 jump from 5 until 7
        """;

    [Theory]
    [InlineData(0.2, 0, 0f, true)]
    [InlineData(0.6, 1, 0f, true)]
    [InlineData(1.5, 1, 60f, true)]
    [InlineData(2.5, 1, 0f, true)]
    [InlineData(3.5, 1, 0f, false)]
    [InlineData(4.5, 1, 0f, true)]
    [InlineData(6.1, 4, 0f, true)]
    [InlineData(20, 5, 0f, true)]
    public void Actions_fire_at_their_times(double runFor, int jumps, float squatTarget, bool present)
    {
        var body = new SimulatedBody();
        body.RunScript(SimulatedBodyScript.Parse(Script));

        Run(body, runFor, step: 1.0 / 60);

        Assert.Equal(jumps, body.JumpsQueued);
        Assert.Equal(squatTarget, body.SquatTarget);
        Assert.Equal(present, body.Present);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.5)]
    [InlineData(0.3)]
    [InlineData(100)]
    public void Repeats_fire_once_each_whatever_the_step(double step)
    {
        var body = new SimulatedBody();
        // The start counts and the end does not: 1, 1.25 and so on up to 2.75 gives 8 jumps.
        body.RunScript(SimulatedBodyScript.Parse("every 0.25 jump from 1 until 3"));

        Run(body, 10, step);

        Assert.Equal(8, body.JumpsQueued);
    }

    [Theory]
    [InlineData("1.5 hop")]
    [InlineData("-1 jump")]
    [InlineData("x jump")]
    [InlineData("1 squat")]
    [InlineData("1 squat 90")]
    [InlineData("1 jump twice")]
    [InlineData("every 0 jump")]
    [InlineData("every 1 squat")]
    [InlineData("every 1 jump from")]
    [InlineData("every 1 jump after 3")]
    public void A_bad_line_is_skipped_and_logged_with_its_number(string bad)
    {
        using var log = Log.Capture();
        var body = new SimulatedBody();

        body.RunScript(SimulatedBodyScript.Parse($"0 jump\n\n{bad}\n0 squat 40\n"));
        body.Advance(1);

        Assert.True(log.Contains("line 3"), string.Join("\n", log.Lines.Select(l => l.Message)));
        Assert.Equal(1, body.JumpsQueued);
        Assert.Equal(40f, body.SquatTarget);
    }

    [Fact]
    public void A_missing_script_file_gives_none_with_a_log_line()
    {
        using var log = Log.Capture();
        var path = Path.Combine(Path.GetTempPath(), "zumvo-no-such-script-" + Guid.NewGuid().ToString("N") + ".txt");

        Assert.Null(SimulatedBodyScript.Load(path));
        Assert.True(log.Contains(path));
    }

    private static void Run(SimulatedBody body, double seconds, double step)
    {
        // The last step is cut to the time left, so a step of 100 becomes one Advance of 10 s. The
        // 1e-9 keeps rounding in t from adding a sliver of a step at the end.
        for (var t = 0.0; t < seconds - 1e-9; t += step) body.Advance(Math.Min(step, seconds - t));
    }
}
