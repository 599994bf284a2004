/*
 * Checks when the zumvo script decides to build, by running a copy of it in a temporary tree where
 * file times are set by hand. The constructor lays out the tree with inputs two hours old and a
 * stamp one hour old; a test then touches one file, which becomes newer than the stamp, and runs
 * the script. A fake dotnet placed first on the PATH logs its arguments, and that log shows
 * whether a build was asked for and how the game was started.
 */
using System.Diagnostics;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// ./zumvo on a built tree: it builds the game only when an input is newer than the stamp of the last build. The
/// script runs in a small copy of the tree whose set-up steps are all done, with a stand-in dotnet that logs its calls.
/// </summary>
public sealed class ZumvoBuildStampTests : IDisposable
{
    /// <summary>
    /// Inputs must be older than Built, and both older than now, so that a file written during a
    /// test is newer than the stamp.
    /// </summary>
    private static readonly DateTime Inputs = DateTime.UtcNow.AddHours(-2);
    private static readonly DateTime Built = DateTime.UtcNow.AddHours(-1);

    private readonly string root = Directory.CreateTempSubdirectory("zumvo-stamp-").FullName;
    private readonly string fakes;
    private string Calls => Path.Combine(fakes, "calls");
    private string Stamp => At("src/Desktop/bin/Release/net10.0/.zumvo-built");

    public ZumvoBuildStampTests()
    {
        fakes = At("fakes");
        Directory.CreateDirectory(fakes);
        var dotnet = Path.Combine(fakes, "dotnet");
        // A version query is answered without being logged; other calls add one line with their
        // arguments and succeed, building nothing.
        File.WriteAllText(dotnet, $"#!/bin/sh\n[ \"$1\" = --version ] && {{ echo 10.0.100; exit 0; }}\necho \"$*\" >>'{Calls}'\nexit 0\n");
        MakeExecutable(dotnet);
        File.Copy(Path.Combine(FindRoot(), "zumvo"), At("zumvo"));
        MakeExecutable(At("zumvo"));

        foreach (var file in new[]
        {
            "Directory.Build.props", "Zumvo.slnx", "src/App/Game.cs", "src/App/Old.cs", "src/App/obj/Generated.cs",
            "src/Desktop/Zumvo.Desktop.csproj", "src/Desktop/models/M_SenseME_EmBody_Upper_17_1.0.2.model", "src/Desktop/bin/Release/net10.0/Zumvo.Desktop.dll",
            "assets/Assets/Common/card.svg", "assets/Assets/Sound/jump.mp3", "tools/SoundSynth/Synth.cs",
            "tools/BundleTool/Tool.cs", "tools/ModelConvert/Convert.cs", "out/bundles/Linux/common",
            ".cache/fonts/NotoSansHans-Regular.otf", ".cache/fonts/NotoSansHans-Bold.otf",
            ".cache/models/movenet-lightning.json", ".cache/models/movenet-lightning.bin", ".cache/models/movenet-lightning.onnx",
        })
        {
            Write(file, "x");
        }
        // The manifest names the sound file created above, so the two agree.
        Write("tools/SoundSynth/bin/sounds.manifest", "Assets/Sound/jump.mp3\n");
        Write("out/bundles/Linux/config.txt", "version:1\ncommon:00:1\n");
        // Ageing comes after the last input is written, since a later write would carry the
        // present time and look like a change.
        Age(root, Inputs);
        File.WriteAllText(Stamp, "");
        File.SetLastWriteTimeUtc(Stamp, Built);
        // Creating the stamp set its folder's time to now, so the folder is put back too.
        File.SetLastWriteTimeUtc(At("src/Desktop/bin/Release/net10.0"), Built);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The flag says whether a build is expected. A fresh file under obj must not cause one, though
    /// it is newer than the stamp.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a build output", false)]
    [InlineData("an edited source", true)]
    [InlineData("a deleted source", true)]
    [InlineData("a new source", true)]
    [InlineData("the build settings", true)]
    [InlineData("a fetched font", true)]
    public void BuildsOnlyWhenAnInputChanged(string change, bool builds)
    {
        if (OperatingSystem.IsWindows()) return;
        switch (change)
        {
            case "a build output": Write("src/App/obj/Generated.cs", "y"); break;
            case "an edited source": Write("src/App/Game.cs", "y"); break;
            // Deletion leaves no newer file behind; what changes is the time of the src/App
            // folder, which Age had set back.
            case "a deleted source": File.Delete(At("src/App/Old.cs")); break;
            case "a new source": Write("src/App/New.cs", "y"); break;
            case "the build settings": Write("Directory.Build.props", "y"); break;
            case "a fetched font": Write(".cache/fonts/NotoSansHans-Bold.otf", "y"); break;
        }

        var calls = RunScript();

        // Other dotnet calls may be logged too, so a build is recognised by its verb and project.
        // The last call must start the built game with the script's own arguments passed on.
        Assert.Equal(builds, calls.Any(c => c.StartsWith("build ", StringComparison.Ordinal) && c.Contains("Zumvo.Desktop.csproj", StringComparison.Ordinal)));
        Assert.Equal(At("src/Desktop/bin/Release/net10.0/Zumvo.Desktop.dll") + " --quit-after 1", calls[^1]);
        // A build renews the stamp: the next start builds nothing.
        Assert.DoesNotContain(RunScript(), c => c.StartsWith("build ", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedBuildLeavesTheOldStamp()
    {
        if (OperatingSystem.IsWindows()) return;
        Write("src/App/Game.cs", "y");
        // Replaces the fake with one that still answers the version query but fails at anything
        // else, so the script gets as far as the build.
        File.WriteAllText(Path.Combine(fakes, "dotnet"), "#!/bin/sh\n[ \"$1\" = --version ] && { echo 10.0.100; exit 0; }\nexit 1\n");

        var (code, _) = Run();

        Assert.Equal(1, code);
        // The stamp must keep its old time, or the next start would take the edited source for
        // built. One second of tolerance allows for coarse file times.
        Assert.Equal(Built, File.GetLastWriteTimeUtc(Stamp), TimeSpan.FromSeconds(1));
        Assert.False(File.Exists(Stamp + ".next"));
    }

    private List<string> RunScript()
    {
        // Clears the log so that the result holds the calls of this run only; with no log
        // afterwards the list is empty.
        File.Delete(Calls);
        var (code, errors) = Run();
        Assert.True(code == 0, $"exit code {code}: {errors}");
        return File.Exists(Calls) ? [.. File.ReadAllLines(Calls)] : [];
    }

    private (int Code, string Errors) Run()
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(At("zumvo"));
        start.ArgumentList.Add("--quit-after");
        start.ArgumentList.Add("1");
        // The fakes folder goes first so that its dotnet wins over an installed one, while the
        // shell's other tools are still found.
        start.Environment["PATH"] = fakes + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs; a full pipe would otherwise block the
        // script and end in the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("./zumvo did not exit within 60 s");
        }
        _ = output.Result;
        return (process.ExitCode, errors.Result);
    }

    private string At(string relative) => Path.Combine(root, relative);

    /// <summary>
    /// Creates missing folders, and leaves the file with the present time, which is what makes it
    /// count as changed.
    /// </summary>
    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text);
    }

    /// <summary>
    /// Sets folders as well as files, because a folder's time also tells of files added or removed.
    /// </summary>
    private static void Age(string dir, DateTime time)
    {
        foreach (var sub in Directory.GetDirectories(dir)) Age(sub, time);
        foreach (var file in Directory.GetFiles(dir)) File.SetLastWriteTimeUtc(file, time);
        Directory.SetLastWriteTimeUtc(dir, time);
    }

    private static void MakeExecutable(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Walks up from the test binaries to the folder holding Zumvo.slnx, from which the real script
    /// is copied.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zumvo.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Zumvo.slnx not found above " + AppContext.BaseDirectory);
    }
}
