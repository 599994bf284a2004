using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop.Tests;

/// <summary>Runs the built game as a child process under the test run's display.</summary>
public sealed class GameRunTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("zumvo-run-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void TakesAScreenshotOfTheWindowAndQuits()
    {
        var shot = Path.Combine(dataDir, "s.png");
        // Agreed before: the window size and the log are kept only once the user agreement is accepted.
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), "{\"Agreen\": 1}");

        var (exitCode, output) = RunGame("--data-dir", dataDir, "--screenshot", shot, "--quit-after", "2");

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        var image = RgbaImage.Load(shot);
        Assert.True(image is not null, $"no readable screenshot; output:\n{output}");
        var remembered = File.ReadAllText(Path.Combine(dataDir, "window-size.txt")).Trim();
        Assert.Equal(remembered, $"{image.Width}x{image.Height}");
        Assert.True(image.Pixels.Chunk(4).Select(p => BitConverter.ToInt32(p)).Distinct().Skip(1).Any(), "the screenshot is a single colour");
        Assert.Contains("screenshot written", File.ReadAllText(Path.Combine(dataDir, "logs", "zumvo.log")));
    }

    [Fact]
    public void FrameStatsEndTheRunWithOneSummaryLineOnStandardOutputAndInTheLog()
    {
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), "{\"Agreen\": 1}");

        var (exitCode, output) = RunGame("--data-dir", dataDir, "--quit-after", "2", "--frame-stats");

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        var pattern = new System.Text.RegularExpressions.Regex(@"^frames: (\d+), p50 (\d+\.\d) ms, p95 (\d+\.\d) ms, p99 (\d+\.\d) ms, max (\d+\.\d) ms$", System.Text.RegularExpressions.RegexOptions.Multiline);
        var lines = pattern.Matches(output.ReplaceLineEndings("\n"));
        var line = Assert.Single(lines);
        Assert.True(int.Parse(line.Groups[1].Value) > 0, line.Value);
        var ms = Enumerable.Range(2, 4).Select(g => double.Parse(line.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(ms[0] > 0 && ms[0] <= ms[1] && ms[1] <= ms[2] && ms[2] <= ms[3], line.Value);
        // The lobby detects nothing: the detector's line is there with no detections.
        Assert.Matches(@"(?m)^detections: 0, median 0\.0 ms, p95 0\.0 ms, stale frames dropped: 0$", output.ReplaceLineEndings("\n"));
        Assert.Contains(line.Value, File.ReadAllText(Path.Combine(dataDir, "logs", "zumvo.log")));
    }

    // The first page is drawn before our server starts; the sign-in of the lobby's start still reaches it, on the
    // first start with the local account and on the next with the token stored then.
    [Fact]
    public void TheServerStartsAfterTheFirstPageAndTheStartsSignInReachesIt()
    {
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), "{\"Agreen\": 1}");
        var log = Path.Combine(dataDir, "logs", "zumvo.log");

        // The first start signs in through the sign-in page; the next one checks the stored token.
        var script = Path.Combine(dataDir, "sign-in.txt");
        File.WriteAllText(script, GameProcess.FirstSignIn + "\n2 quit\n");
        foreach (var (signedIn, args) in new[]
        {
            ("微信 登录成功", new[] { "--data-dir", dataDir, "--input-script", script, "--quit-after", "30" }),
            ("验证成功", new[] { "--data-dir", dataDir, "--quit-after", "4" }),
        })
        {
            var (exitCode, output) = RunGame(args);

            Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
            var lines = File.ReadAllLines(log);
            var run = lines[Array.FindLastIndex(lines, l => l.Contains("zumvo starting", StringComparison.Ordinal))..];
            int At(string text) => Array.FindIndex(run, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(At("first page drawn") >= 0, "no first page in the log:\n" + string.Join('\n', run));
            Assert.True(At("first page drawn") < At("in-process server at"), "the server started before the first page:\n" + string.Join('\n', run));
            Assert.True(At(signedIn) > At("in-process server at"), $"no \"{signedIn}\" after the server's start:\n" + string.Join('\n', run));
        }
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dataDir, "cache", "svg")));
    }

    [Fact]
    public void AnUnknownOptionExitsWithUsage()
    {
        var (exitCode, output) = RunGame("--no-such-option");

        Assert.Equal(2, exitCode);
        Assert.Contains("unknown option --no-such-option", output);
        Assert.Contains("Usage:", output);
    }

    [XvfbFact]
    public void ADisplayWithoutOpenGlEndsAsCleanlyAsNoDisplay()
    {
        // Raylib crashes (SIGSEGV) when it makes its context on such a display.
        using var display = new VirtualDisplay("-extension", "GLX");

        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["DISPLAY"] = display.Name }, "--data-dir", dataDir);

        Assert.True(exitCode == 1, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains($"could not open a window: the X display \"{display.Name}\" offers no OpenGL", output);
        Assert.Contains("no window: run the game in a desktop session", output);
    }

    private static (int ExitCode, string Output) RunGame(params string[] args) => GameProcess.Run(TimeSpan.FromSeconds(90), args);
}
