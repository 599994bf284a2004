using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// The squat battle as a user plays it: the agreement, the squat card, the guide's default targets (6 squats × 3
/// groups), the camera consent, three groups with their rests, victory, the result page and exit; then the
/// workout on the server inside the game. Played once by the simulated body and once by the painted person of a
/// recorded clip through the pose model.
/// </summary>
[Collection("desktop window")]
public sealed class SquatGameEndToEndTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-squat-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Canvas pixels (720 x 1280) of the buttons pressed; every step waits for its panel first.
    private const string Script = $$"""
        0 when UIAgree
        1 click 491 862      # 同意
        {{GameProcess.FirstSignIn}}
        0 when UIMain
        1 click 356 742      # the squat card
        0 when UIGuide
        2 click START        # 开始运动
        0 when UICameraConsent
        1 click 492 855      # 允许
        0 when UITarget
        2 shot RESULT
        3 key X              # exit
        0 when UIGuide
        1 quit
        """;

    [Fact]
    public void ThreeGroupsOfSixSquatsOfTheSimulatedBodyEndInVictoryAndAreStored()
    {
        var body = new StringBuilder();
        // Full squats all along: down for 2.2 s (about 1.4 s of it at full depth), up for 1.4 s.
        for (var t = 3.0; t < 400; t += 3.6)
        {
            body.Append(CultureInfo.InvariantCulture, $"{t:0.0} squat 80\n{t + 2.2:0.0} stand\n");
        }
        Play(["--sim-script", Write("body.txt", body.ToString())]);
    }

    [Fact]
    public void ThreeGroupsOfSixSquatsOfARecordedPersonThroughThePoseModelAreStored()
    {
        var clip = Path.Combine(dir, "clip");
        SquatClip.Write(clip, squats: 3, fps: 15);
        Play(["--clip", clip, "--clip-fps", "15"]);
    }

    private void Play(string[] body)
    {
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "result.png");
        var script = Write("input.txt", Script.Replace("START", StartButton).Replace("RESULT", shot));

        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(420), ["--data-dir", data, "--input-script", script, .. body]);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains("input script: UITarget shown", output);
        Assert.True(File.Exists(shot), "no picture of the result page");
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "server", "server.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT fid, value, stopped_ms IS NOT NULL FROM workouts";
        using var row = query.ExecuteReader();
        Assert.True(row.Read(), $"no workout stored; output:\n{output}");
        Assert.Equal((1003, 18, true), (row.GetInt32(0), row.GetInt32(1), row.GetBoolean(2)));
        Assert.False(row.Read(), "more than one workout stored");
    }

    // 开始运动 on the squat guide.
    private const string StartButton = "360 1120";

    private string Write(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
