using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Zumvo.Detector.Tests.Fixtures;

namespace Zumvo.Bench;

/// <summary>
/// A round in the running game with the real pose model: a recorded clip of the painted person (jumping for the rope
/// game, squatting for the squat game) played as the camera, the game's window on the display (a virtual one when
/// there is none), the round entered by an input script and played for <see cref="RoundSeconds"/>; one line of the
/// frame times in the round and the detector's figures.
/// </summary>
internal static partial class GameClipBench
{
    public const double RoundSeconds = 10;
    private const int ClipFps = 15;
    private static readonly TimeSpan GameLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Plays the round; one line of frame times and detection and one of the peak resident memory by kind (that one
    /// alone when <paramref name="memoryOnly"/>). With <paramref name="simulated"/> the simulated body plays it from a
    /// script (jumps twice a second, or a squat every three seconds) in place of the clip and the pose model.
    /// </summary>
    public static void Run(string game = "rope", bool memoryOnly = false, bool simulated = false)
    {
        var dir = Directory.CreateTempSubdirectory("zumvo-bench-clip").FullName;
        var what = simulated ? $"{game} round with the simulated body" : $"{game} round on a clip through the pose model";
        try
        {
            var script = Path.Combine(dir, "input.txt");
            File.WriteAllText(script, game == "squat" ? SquatScript : RopeScript);
            List<string> args = ["--data-dir", Path.Combine(dir, "data"), "--input-script", script, "--frame-stats"];
            if (simulated)
            {
                var body = Path.Combine(dir, "body.txt");
                File.WriteAllText(body, game == "squat" ? "every 3 squat 80 from 0\nevery 3 stand from 1.5\n" : "every 0.5 jump from 0\n");
                args.AddRange(["--sim-script", body]);
            }
            else
            {
                var clip = Path.Combine(dir, "clip");
                WriteClip(clip, game);
                args.AddRange(["--clip", clip, "--clip-fps", ClipFps.ToString(CultureInfo.InvariantCulture)]);
            }
            var output = RunGame(dir, [.. args]);
            var rounds = RoundLine().Match(output);
            var detections = DetectionLine().Match(output);
            var memory = MemoryLine().Match(output);
            if (!rounds.Success)
                Console.WriteLine($"{what}: no round was played; output:\n{output}");
            else
            {
                if (!memoryOnly) Console.WriteLine($"{what} ({RoundSeconds:0} s): frames {rounds.Groups[1].Value}; {detections.Value}");
                Console.WriteLine($"{what} ({RoundSeconds:0} s), {memory.Value}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Two seconds of the painted person, looped by the clip source: jumps twice a second, or one slow squat.</summary>
    public static void WriteClip(string folder, string game)
    {
        Directory.CreateDirectory(folder);
        const int width = 360, height = 640;
        var k = width / 720f;
        var frames = game == "squat" ? 3 * ClipFps : 2 * ClipFps;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)ClipFps;
            var pose = game == "squat"
                ? new PersonPose(CentreX: 360 * k, Feet: 1050 * k, Height: 900 * k, Squat: (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * t / 3)))
                : new PersonPose(CentreX: 360 * k, Feet: 1050 * k, Height: 900 * k, Lift: (float)(Math.Max(0, Math.Sin(2 * Math.PI * 2 * t)) * 60 * k));
            PersonPicture.SavePng(pose, Path.Combine(folder, $"{i + 1:D4}.png"), width, height);
        }
    }

    // Canvas pixels (720 x 1280) of the buttons pressed; every step waits for its panel first.
    // A fresh data folder starts on the agreement and the sign-in page: consent, 微信登录, 同意授权 for the local
    // account, and back out of the new account's profile editor.
    private const string SignIn = """
        0 when UIAgree
        1 click 491 862
        0 when UILogin
        1 click 94 1196
        1.5 click 360 840
        0 when UIAuthorize
        1 click 492 874
        0 when UIUserEditor
        1.5 click 68 104
        """;

    // The round starts after the guide, the consent and the countdown; the frames of running rounds are counted apart.
    private static readonly string RopeScript = $"""
        {SignIn}
        0 when UIMain
        1 click 356 422
        0 when UIGuide
        1.5 click 478 760
        2 click 360 1120
        0 when UICameraConsent
        1 click 492 855
        {(RoundSeconds + 4).ToString(CultureInfo.InvariantCulture)} quit
        """;

    private static readonly string SquatScript = $"""
        {SignIn}
        0 when UIMain
        1 click 356 742
        0 when UIGuide
        2 click 360 1120
        0 when UICameraConsent
        1 click 492 855
        {(RoundSeconds + 4).ToString(CultureInfo.InvariantCulture)} quit
        """;

    private static string RunGame(string dir, string[] args)
    {
        // The built game with its bundles when the launcher names it; else the copy beside the bench (templates stand in).
        var dll = Environment.GetEnvironmentVariable("ZUMVO_GAME_DLL") is { Length: > 0 } game && File.Exists(game)
            ? game
            : Path.Combine(AppContext.BaseDirectory, "Zumvo.Desktop.dll");
        var virtualDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(virtualDisplay ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        if (virtualDisplay)
        {
            foreach (var a in (ReadOnlySpan<string>)["-a", "-s", "-screen 0 1280x1024x24 -noreset", "dotnet"]) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        // A script that waits for a panel that never shows would keep the game open for good.
        if (!process.WaitForExit(GameLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return $"the game did not end within {GameLimit.TotalSeconds:0} s\n" + stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        }
        return stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
    }

    [GeneratedRegex(@"(?m)^frames in rounds: (.+)$")]
    private static partial Regex RoundLine();

    [GeneratedRegex(@"(?m)^memory in rounds \(peak\): .+$")]
    private static partial Regex MemoryLine();

    [GeneratedRegex(@"(?m)^detections: .+$")]
    private static partial Regex DetectionLine();
}
