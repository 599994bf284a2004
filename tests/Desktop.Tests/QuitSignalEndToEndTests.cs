/*
 * Runs the real game in a process of its own, waits for a given text in its output, sends a signal
 * and checks the exit code, the log and what is left on disk. One test interrupts a round and
 * reads the stored workout from the server's database; the others interrupt the agreement, before
 * anything may be written. Each test instance has its own temporary folder, deleted at the end.
 */
using Microsoft.Data.Sqlite;

namespace Zumvo.Desktop.Tests;

/// <summary>The game ends on SIGTERM, SIGINT and SIGHUP as its close button ends it: exit code 0, a round in progress
/// reported once as ended and stored by the server inside the game.</summary>
[Collection("desktop window")]
public sealed class QuitSignalEndToEndTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Into a Timing round (the guide's defaults) with the simulated body jumping; the screenshot marks a round under way.
    private const string IntoARound = $$"""
        0 when UIAgree
        1 click 491 862      # 同意
        {{GameProcess.FirstSignIn}}
        0 when UIMain
        1 click 356 422      # the rope card
        0 when UIGuide
        1.5 click 360 1120   # 开始运动
        0 when UICameraConsent
        1 click 492 855      # 允许
        0 when UIGame
        4 shot {0}
        """;

    [Fact]
    public void SigtermDuringARoundEndsItWithOneStoredStopReport()
    {
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "input.txt");
        var body = Path.Combine(dir, "body.txt");
        var shot = Path.Combine(dir, "round.png");
        // In a string opened with two dollar signs, single braces are plain text, so {0} is still
        // there to be replaced by the screenshot path.
        File.WriteAllText(script, IntoARound.Replace("{0}", shot));
        File.WriteAllText(body, "every 0.3 jump\n");

        // The signal waits for "screenshot written", which the script reaches only 4 s after the
        // game panel appears, so some jumps are already counted.
        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(240), "screenshot written", pid => GameProcess.Signal(pid, "TERM"),
            "--data-dir", data, "--input-script", script, "--sim-script", body);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains("SIGTERM received: quitting", output);
        // Exactly one output line may name the stop call; a second report during the quit would
        // fail here.
        Assert.Single(output.Split('\n'), l => l.Contains("/api/fit/stop", StringComparison.Ordinal));
        // Opened read-only, so the check cannot change or create the database. Without pooling the
        // file is closed on dispose, before the folder is deleted.
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "server", "server.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        // A stop time that was never set gives 0 here, which reads as false below.
        query.CommandText = "SELECT value, stopped_ms IS NOT NULL FROM workouts";
        using var row = query.ExecuteReader();
        Assert.True(row.Read(), $"no workout stored; output:\n{output}");
        Assert.True(row.GetInt32(0) > 0, $"no jumps stored; output:\n{output}");
        Assert.True(row.GetBoolean(1), $"the workout was not stopped; output:\n{output}");
        // The second Read must find nothing: one round leaves one row.
        Assert.False(row.Read(), "more than one workout stored");
    }

    [Theory]
    [InlineData("HUP", "SIGHUP")]
    [InlineData("TERM", "SIGTERM")]
    public void ASignalWhileTheAgreementIsAskedEndsTheGameCleanlyAndWritesNothing(string signal, string name) => EndsCleanly(signal, name);

    /// <summary>
    /// SIGINT stands apart from the other two because a run that ignores it passes that on to the
    /// game; the attribute then skips this case alone.
    /// </summary>
    [InterruptibleTheory]
    [InlineData("INT", "SIGINT")]
    public void CtrlCWhileTheAgreementIsAskedEndsTheGameCleanlyAndWritesNothing(string signal, string name) => EndsCleanly(signal, name);

    private void EndsCleanly(string signal, string name)
    {
        // Only a path so far: the test never creates this folder, so its existence after the run
        // would mean that the game wrote there.
        var data = Path.Combine(dir, name);
        var script = Path.Combine(dir, name + ".txt");
        // The script only waits for the agreement and presses nothing, so the signal always
        // arrives with the question unanswered.
        File.WriteAllText(script, "0 when UIAgree\n");

        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(90), "input script: UIAgree shown", pid => GameProcess.Signal(pid, signal),
            "--data-dir", data, "--input-script", script);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains($"{name} received: quitting", output);
        Assert.False(Directory.Exists(data), "the quit wrote to the data folder before the agreement was accepted");
    }
}
