using System.Diagnostics;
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
    public void AnUnknownOptionExitsWithUsage()
    {
        var (exitCode, output) = RunGame("--no-such-option");

        Assert.Equal(2, exitCode);
        Assert.Contains("unknown option --no-such-option", output);
        Assert.Contains("Usage:", output);
    }

    private static (int ExitCode, string Output) RunGame(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zumvo.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game did not exit within 90 s; output:\n{stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
