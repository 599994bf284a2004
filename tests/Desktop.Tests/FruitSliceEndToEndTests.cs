using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// The fruit-slice game as a user plays it with the simulated body's hand on the pointer: the agreement, the
/// 萌物捕手 card, the guide's Arcade mode, the camera consent, the two practice viruses swept away, the countdown,
/// an Arcade game swept until it ends (a bomb or three viruses let fall), the result page and exit; then the
/// workout with its kills and score on the server inside the game.
/// </summary>
[Collection("desktop window")]
public sealed class FruitSliceEndToEndTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-fruit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AnArcadeGameSweptByTheSimulatedHandEndsOnTheResultPageAndIsStoredWithItsScore()
    {
        var script = new StringBuilder($$"""
            0 when UIAgree
            1 click 491 862      # 同意
            {{GameProcess.FirstSignIn}}
            0 when UIMain
            1 click 356 1070     # the fruit-slice card
            0 when UIGuide
            2 click 360 1120     # 开始运动 (Arcade is chosen)
            0 when UICameraConsent
            1 click 492 855      # 允许
            0 when UITeach

            """);
        var t = 1.0;
        // Fast sweeps (about 2,400 px/s) over the two practice viruses, then over the whole play area, row by row.
        for (var pass = 0; pass < 24; pass++) Sweep(script, ref t, 580, pass);
        for (var pass = 0; pass < 250; pass++) Sweep(script, ref t, 300 + pass * 97 % 700, pass);
        script.Append("0 when UITarget\n2 key X\n0 when UIGuide\n1 quit\n");
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, script.ToString());
        var body = Path.Combine(dir, "body.txt");
        File.WriteAllText(body, "# the simulated body stands; its hand follows the pointer\n");

        // The spawner is random: a bomb swept before any virus ends the game with nothing caught. Such a game is
        // played again (a fresh data folder each time); any other outcome is judged at once.
        for (var attempt = 1; ; attempt++)
        {
            var data = Path.Combine(dir, $"data{attempt}");
            var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(300), "--data-dir", data, "--input-script", input, "--sim-script", body);

            Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
            Assert.Contains("input script: UITarget shown", output);
            var (fid, value, score, stopped, rows) = StoredWorkout(data);
            Assert.True(rows > 0, $"no workout stored; output:\n{output}");
            Assert.Equal(1, rows);
            Assert.Equal(1002, fid);
            // A game with nothing caught sends no stop report, so it is judged before the stop is.
            if (value == 0 && attempt < 3 && output.Contains("切到炸弹", StringComparison.Ordinal)) continue;
            Assert.True(value > 0, $"no virus caught in {attempt} games; output:\n{output}");
            Assert.True(stopped, $"the workout was not stopped; output:\n{output}");
            Assert.True(score >= 0);
            break;
        }
    }

    private static (int Fid, int Value, int Score, bool Stopped, int Rows) StoredWorkout(string data)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "server", "server.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT fid, value, score, stopped_ms IS NOT NULL FROM workouts";
        using var row = query.ExecuteReader();
        var result = (Fid: 0, Value: 0, Score: 0, Stopped: false, Rows: 0);
        while (row.Read())
        {
            if (result.Rows++ == 0) result = (row.GetInt32(0), row.GetInt32(1), row.GetInt32(2), row.GetBoolean(3), 1);
        }
        return result;
    }

    [Fact]
    public void APaintedPersonSweepingTheArmsCatchesThePracticeVirusesThroughThePoseModel()
    {
        var clip = Path.Combine(dir, "clip");
        ArmSweepClip.Write(clip, seconds: 4);
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, $$"""
            0 when UIAgree
            1 click 491 862      # 同意
            {{GameProcess.FirstSignIn}}
            0 when UIMain
            1 click 356 1070     # the fruit-slice card
            0 when UIGuide
            2 click 360 1120     # 开始运动
            0 when UICameraConsent
            1 click 492 855      # 允许
            0 when UITeach
            0 when UICountdown   # both practice viruses caught by the detected hands
            1 quit
            """);

        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(180), "--data-dir", Path.Combine(dir, "data"), "--input-script", input,
            "--clip", clip, "--clip-fps", "15");

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains("input script: UICountdown shown", output);
    }

    private static void Sweep(StringBuilder script, ref double t, int y, int pass)
    {
        for (var i = 0; i <= 12; i++)
        {
            var x = pass % 2 == 0 ? 60 + 50 * i : 660 - 50 * i;
            script.Append(CultureInfo.InvariantCulture, $"{t:0.000} move {x} {y}\n");
            t += 0.02;
        }
    }
}
