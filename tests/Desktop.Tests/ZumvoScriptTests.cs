/*
 * Runs the repository's own zumvo script with fake dotnet and npm first on the PATH, to show that
 * help needs neither. Each fake appends its call to a file named ran and fails, so the file's
 * absence proves that help called no tool. One test compares the game's own help with the same
 * usage.txt, and another shows that the script really does reach the fake dotnet.
 */
using System.Diagnostics;

namespace Zumvo.Desktop.Tests;

/// <summary>./zumvo's help answers at once: dotnet and npm are stand-ins here that fail and leave a trace when run.</summary>
public sealed class ZumvoScriptTests : IDisposable
{
    /// <summary>
    /// Must stay above Options: static fields are initialised in the order written, and Options
    /// reads a file under Root.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static readonly string Options = File.ReadAllText(Path.Combine(Root, "src", "Desktop", "usage.txt"));

    private readonly string fakes = Directory.CreateTempSubdirectory("zumvo-fakes-").FullName;

    public ZumvoScriptTests()
    {
        foreach (var tool in new[] { "dotnet", "npm" })
        {
            var path = Path.Combine(fakes, tool);
            // Exit code 1 applies to every call, even a version query, so a run that needs dotnet
            // stops there.
            File.WriteAllText(path, $"#!/bin/sh\necho \"$0 $*\" >>'{fakes}/ran'\nexit 1\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public void Dispose() => Directory.Delete(fakes, recursive: true);

    /// <summary>
    /// The flag tells whether the script's own commands are listed before the options: they are
    /// when help is the first argument, not when it follows other options.
    /// </summary>
    [Theory]
    [InlineData("--help", true)]
    [InlineData("-h", true)]
    [InlineData("help", true)]
    [InlineData("--data-dir /tmp/zumvo-none --help", false)]
    [InlineData("--quit-after 3 -h", false)]
    public void HelpPrintsTheGamesOptionsWithoutBuilding(string line, bool withCommands)
    {
        var (code, output, errors) = RunScript(line.Split(' '));

        Assert.True(code == 0, $"exit code {code}: {errors}");
        // The message is built even when the assertion passes, so the file is read only if it
        // exists.
        Assert.False(File.Exists(Path.Combine(fakes, "ran")), "help ran " + (File.Exists(Path.Combine(fakes, "ran")) ? File.ReadAllText(Path.Combine(fakes, "ran")) : ""));
        // Only the end is compared, as the command list may come before the options.
        Assert.EndsWith(Options, output);
        Assert.Equal(withCommands, output.Contains("./zumvo test [args]"));
        Assert.Equal("", errors);
    }

    [Fact]
    public void TheGamePrintsTheSameOptions()
    {
        // Starts the game instead of the script; its output must equal usage.txt exactly, with
        // nothing before it.
        var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--help");

        Assert.Equal(0, code);
        Assert.Equal(Options, output);
    }

    // The stand-in is the dotnet the script finds, so the help cases above would have seen a build.
    [Fact]
    public void AGameRunStopsAtTheFailingDotnet()
    {
        var (code, _, errors) = RunScript("--quit-after", "1");

        Assert.Equal(1, code);
        Assert.Contains("'dotnet --version' fails", errors);
    }

    /// <summary>
    /// Runs the script in place, not a copy, and returns its exit code with both streams complete.
    /// They are read while it runs so that a full pipe cannot block it, and after 60 s it is killed
    /// with its children.
    /// </summary>
    private (int Code, string Output, string Errors) RunScript(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(Root, "zumvo"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["PATH"] = fakes + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("./zumvo did not exit within 60 s");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Searches upwards from the test binaries and throws when no parent holds Zumvo.slnx.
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
