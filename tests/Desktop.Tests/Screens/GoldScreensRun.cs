namespace Zumvo.Desktop.Tests.Screens;

/// <summary>
/// One run of the game, in a fresh data folder, that walks from the agreement to the result page of a Free
/// round of 100 jumps played by the simulated body, taking a shot of each key screen once it has settled.
/// </summary>
public sealed class GoldScreensRun : IDisposable
{
    /// <summary>Window size of the run: three quarters of the canvas, so it fits the virtual screen of the test run.</summary>
    public const string WindowSize = "540x960";

    // Canvas pixels of the buttons pressed; every step waits for its panel first, and each shot is taken
    // well after the panel's opening animation, so a slow machine still shows the settled screen.
    private const string Script = $$"""
        0 when UIAgree
        1 click 491 862      # 同意
        {{GameProcess.FirstSignIn}}
        0 when UIMain
        4 shot {shots}/lobby.png    # after the sign-in's tip has gone
        4.5 click 356 422    # the rope card
        0 when UIGuide
        3 shot {shots}/guide.png
        3.5 click 478 760    # 定量模式: 500 jumps
        4 click 169 899      # minus: 400
        4.4 click 169 899    # 300
        4.8 click 169 899    # 200
        5.2 click 169 899    # 100
        6 click 360 1120     # 开始运动
        0 when UICameraConsent
        1 click 492 855      # 允许
        0 when UIGame
        6 shot {shots}/rope-hud.png
        0 when UITarget
        2.5 shot {shots}/result.png
        3 quit
        """;

    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-gold-").FullName;

    public GoldScreensRun()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window-size.txt"), WindowSize + "\n");
        var script = Path.Combine(dir, "input.txt");
        var body = Path.Combine(dir, "body.txt");
        File.WriteAllText(script, Script.Replace("{shots}", Path.Combine(dir, "shots")));
        File.WriteAllText(body, "every 0.3 jump\n");
        try
        {
            (ExitCode, Output) = GameProcess.Run(TimeSpan.FromSeconds(240), "--data-dir", data, "--input-script", script, "--sim-script", body);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int ExitCode { get; }

    public string Output { get; }

    /// <summary>Where the run put its shot of the screen; the file is missing when the run did not get there.</summary>
    public string ShotPath(string screen) => Path.Combine(dir, "shots", screen + ".png");

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
