using System.Diagnostics;
using System.Globalization;

namespace Zumvo.Bench;

/// <summary>
/// ./zumvo on a built tree to its first page: the launcher's checks and the game's start, timed from the launch to
/// the game's "first page drawn" line, over a data folder of an earlier start (agreed, art cached). Median of 3.
/// </summary>
internal static class StartupBench
{
    private const int Runs = 3;
    private const string FirstPage = "first page drawn";

    public static void Run()
    {
        var root = FindRoot();
        var data = Directory.CreateTempSubdirectory("zumvo-bench-start").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"Agreen\": 1}");
            // The first start builds what is missing and fills the data folder; it is not timed.
            if (Launch(root, data, TimeSpan.FromMinutes(10)) is null)
            {
                Console.WriteLine("./zumvo to the first page: no first page (see the game's output above)");
                return;
            }
            var samples = new double[Runs];
            for (var i = 0; i < Runs; i++)
            {
                if (Launch(root, data, TimeSpan.FromSeconds(60)) is not { } ms)
                {
                    Console.WriteLine("./zumvo to the first page: no first page");
                    return;
                }
                samples[i] = ms;
            }
            Array.Sort(samples);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"./zumvo to the first page (built tree, median of {Runs}): median {samples[Runs / 2]:0} ms, max {samples[^1]:0} ms"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // Milliseconds from the launch to the first page, or none when it did not show within the limit.
    private static double? Launch(string root, string data, TimeSpan limit)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? "bash" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        if (start.FileName == "xvfb-run")
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash" }) start.ArgumentList.Add(a);
        }
        foreach (var a in new[] { Path.Combine(root, "zumvo"), "--data-dir", data, "--quit-after", "1" }) start.ArgumentList.Add(a);
        var launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(start)!;
        double? shown = null;
        var errors = process.StandardError.ReadToEndAsync();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (shown is null && line.Contains(FirstPage, StringComparison.Ordinal)) shown = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
            if (Stopwatch.GetElapsedTime(launched) > limit) break;
        }
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            return null;
        }
        if (shown is null) Console.Error.Write(errors.Result);
        return shown;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zumvo.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Zumvo.slnx not found above " + AppContext.BaseDirectory);
    }
}
