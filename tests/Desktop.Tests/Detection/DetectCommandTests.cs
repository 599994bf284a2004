/*
 * Runs the clip checker inside the test process and checks its exit code, its output and its log.
 * The tests go through Detect, which puts the test folder's path where the line says CLIP,
 * captures both streams and keeps the log lines for the assertions. Code 2 means bad arguments, 1
 * a clip or model that cannot be used, and 0 a finished run. Counts and the summary go to the
 * output, reasons for failure to the log.
 */
using Zumvo.Desktop.Detection;
using Zumvo.Desktop.Tests.Camera;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Detection;

/// <summary>The clip checker: its arguments, its failures and its closing line, with the packaged pose model.</summary>
public sealed class DetectCommandTests : IDisposable
{
    private readonly ClipFolder folder = new();
    /// <summary>
    /// Collects the lines of each run in a test, also to explain an unexpected exit code.
    /// </summary>
    private readonly List<string> logged = [];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Replace is case-sensitive, so CLIP becomes the path while the option --clip stays. The split
    /// comes afterwards, so the path must hold no space.
    /// </summary>
    private (int Code, string Output) Detect(string line)
    {
        var output = new StringWriter();
        using var log = Log.Capture();
        var code = DetectCommand.Run(line.Replace("CLIP", folder.Path).Split(' ', StringSplitOptions.RemoveEmptyEntries), output);
        logged.AddRange(log.Lines.Select(l => l.Message));
        return (code, output.ToString());
    }

    [Theory]
    [InlineData("--game rope", "--clip PATH is needed")]
    [InlineData("--clip CLIP", "--game rope, squat or fruit is needed")]
    [InlineData("--clip CLIP --game skip", "--game rope, squat or fruit is needed")]
    [InlineData("--clip CLIP --game rope --clip-fps 0", "--clip-fps needs a positive number")]
    [InlineData("--clip CLIP --game rope --speed 2", "unknown or incomplete option --speed")]
    [InlineData("--clip", "unknown or incomplete option --clip")]
    [InlineData("--clip CLIP --game rope --clip CLIP", "--clip is given more than once")]
    [InlineData("--clip CLIP --game rope --game squat", "--game is given more than once")]
    public void BadArgumentsAreRefusedWithTheUsage(string line, string message)
    {
        var (code, _) = Detect(line);

        Assert.Equal(2, code);
        // The reason and the usage must stand in the same log message.
        Assert.Contains(logged, m => m.Contains(message) && m.Contains(DetectCommand.Usage));
    }

    [Fact]
    public void AClipOrModelThatCannotBeUsedEndsWithCodeOne()
    {
        Assert.Equal(1, Detect("--clip CLIP --game rope").Code); // an empty folder
        // With one good frame in the folder, the missing model is the only thing left to fail.
        folder.Frame("0001.png", 1);
        Assert.Equal(1, Detect("--clip CLIP --game rope --model " + Path.Combine(folder.Path, "none.model")).Code);
    }

    [Theory]
    [InlineData("0001.png", "skipped 0001.png: ")]
    [InlineData("clip.avi", "skipped frame 1: ")]
    public void AClipOfWhichNoFrameCanBeReadEndsWithCodeOne(string file, string skipped)
    {
        // Three bytes are no image, but the AVI around them is well formed, so the failure lies in
        // the frames and not in the container. A folder's frame is named by its file, an AVI's by
        // its number, counted from 1.
        byte[] broken = [1, 2, 3];
        folder.Write(file, file.EndsWith(".avi") ? TestImages.Avi([broken, broken]) : broken);

        var (code, output) = Detect("--clip " + (file.EndsWith(".avi") ? "CLIP/" + file : "CLIP") + " --game rope");

        Assert.Equal(1, code);
        // With no frame read, no summary may appear, as a count of 0 would look like a result.
        Assert.Equal("", output);
        Assert.Contains(logged, m => m.StartsWith("detect: " + skipped));
        Assert.Contains(logged, m => m.Contains("no frame of the clip") && m.Contains(file.EndsWith(".avi") ? "2 tried" : "1 tried"));
    }

    [Theory]
    [InlineData("rope", "jumps: 0 (0 uncertain)")]
    [InlineData("squat", "squats: 0 (0 uncertain), deepest kp_dist: 0")]
    [InlineData("fruit", "arms seen: 0 of 3 frames")]
    public void AnEmptyRoomGivesTheSummaryLineOfItsGame(string game, string summary)
    {
        // Padded numbers keep the frames in order when the names are sorted as text.
        for (var i = 1; i <= 3; i++) folder.Frame($"{i:D4}.png", i);

        var (code, output) = Detect("--clip CLIP --game " + game);

        Assert.True(code == 0, string.Join('\n', logged));
        // The closing newline is trimmed first; otherwise the last piece of the split would be
        // empty.
        Assert.Equal(summary, output.TrimEnd().Split('\n')[^1].TrimEnd());
    }

    [Fact]
    public void EachCountedSquatIsPrintedWithItsConfidenceAndTheSummaryCountsTheUncertainOnes()
    {
        // The clip is written at the rate later given as --clip-fps, so its timing is read as it
        // was made.
        SquatClip.Write(folder.Path, squats: 3, fps: 15);

        var (code, output) = Detect("--clip CLIP --game squat --clip-fps 15");

        Assert.True(code == 0, string.Join('\n', logged));
        var events = output.Split('\n').Where(l => l.Contains(": squat ")).ToList();
        // The exact number of squats is left open; the summary only has to agree with the lines
        // printed.
        Assert.NotEmpty(events);
        var uncertain = 0;
        foreach (var line in events)
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @": squat \d+ at \d+\.\d\d s, confidence (\d\.\d\d)(, uncertain)? \(deepest kp_dist \d+\)");
            Assert.True(m.Success, line);
            var confidence = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(confidence, 0.01, 1.0);
            // The uncertain mark must appear exactly when the printed confidence is below the
            // limit.
            Assert.Equal(confidence < IEventConfidence.UncertainBelow, m.Groups[2].Success);
            if (m.Groups[2].Success) uncertain++;
        }
        Assert.StartsWith($"squats: {events.Count} ({uncertain} uncertain), deepest kp_dist: ", output.TrimEnd().Split('\n')[^1]);
    }
}
