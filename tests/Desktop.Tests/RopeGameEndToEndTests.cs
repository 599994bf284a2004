using Microsoft.Data.Sqlite;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// The whole game as a user meets it: a fresh data folder, the agreement, the rope card, a Free round of 100
/// played by the simulated body, the result page, and the workout on the server inside the game; then the next
/// start, signed in with the stored token, whose guide shows the day's total.
/// </summary>
[Collection("desktop window")]
public sealed class RopeGameEndToEndTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-game-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Canvas pixels (720 x 1280) of the buttons pressed; every step waits for its panel first.
    private const string Script = $$"""
        {{GameProcess.IntoARopeRoundOfAHundred}}
        2 click 219 969      # 结束运动
        3 quit
        """;

    // The next start: no agreement asked again, straight to the rope card's guide.
    private const string NextStartScript = """
        0 when UIMain
        1 click 356 422      # the rope card
        0 when UIGuide
        2 quit
        """;

    [Fact]
    public void AFreeRoundOfAHundredJumpsEndsOnTheResultPageIsStoredAndTheNextStartShowsIt()
    {
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "input.txt");
        var body = Path.Combine(dir, "body.txt");
        File.WriteAllText(script, Script);
        File.WriteAllText(body, "every 0.3 jump\n");

        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(240),
            "--data-dir", data, "--input-script", script, "--sim-script", body);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains("input script: UITarget shown", output);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "server", "server.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var query = db.CreateCommand();
            query.CommandText = "SELECT value, calories, stopped_ms IS NOT NULL FROM workouts";
            using var row = query.ExecuteReader();
            Assert.True(row.Read(), $"no workout stored; output:\n{output}");
            Assert.Equal(100, row.GetInt32(0));
            Assert.Equal(10, row.GetInt32(1) / 1000); // stored in calories, shown in kcal
            Assert.True(row.GetBoolean(2), "the workout was not stopped");
            Assert.False(row.Read(), "more than one workout stored");
        }

        File.WriteAllText(script, NextStartScript);
        (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", data, "--input-script", script);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.DoesNotContain("UIAgree shown", output);
        Assert.Contains("验证成功", output); // the stored token still holds
        Assert.Contains("\"totalValue\":100", output); // the guide's answer of today's record
    }
}
