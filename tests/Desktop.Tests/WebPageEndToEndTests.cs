using System.Text.RegularExpressions;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// The ranking page in the game's web view: a round of a hundred jumps, then the rope guide's 排行榜 opens the page
/// of our own server over the game's window; it shows the player's row, and its invite button, clicked on the
/// screen, sends a "copy" message that the game puts on the clipboard.
/// </summary>
[Collection("desktop window")]
public sealed class WebPageEndToEndTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-web-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private const string RoundScript = $$"""
        {{GameProcess.IntoARopeRoundOfAHundred}}
        2 click 219 969      # 结束运动
        3 quit
        """;

    private static string RankScript(string shot) => $"""
        0 when UIMain
        1 click 356 422      # the rope card
        0 when UIGuide
        1.5 click 510 60     # 排行榜
        0 when UIWebForm
        3 shot {shot}
        12 quit
        """;

    // The page's invite button sits in a bar at the foot of the view.
    private const int InviteAboveBottom = 40;

    [WebViewFact]
    public void TheRankingPageShowsThePlayersRowAndItsCopyMessageReachesTheClipboard()
    {
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "input.txt");
        var body = Path.Combine(dir, "body.txt");
        File.WriteAllText(script, RoundScript);
        File.WriteAllText(body, "every 0.3 jump\n");
        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(240), "--data-dir", data, "--input-script", script, "--sim-script", body);
        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");

        var shot = Path.Combine(dir, "rank.png");
        File.WriteAllText(script, RankScript(shot));
        var log = Path.Combine(data, "logs", "zumvo.log");
        var clicked = false;
        var why = "the cue never came";
        (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(120), "screenshot written to", _ =>
        {
            // The page is shown by the time of the shot: click its invite button where the game placed the view.
            var frames = Regex.Matches(ReadShared(log), @"web view shown at (-?\d+),(-?\d+) (\d+)x(\d+)");
            why = "no place of the web view in the log";
            if (frames.Count == 0) return;
            why = "no X display or XTest";
            var f = frames[^1].Groups;
            var (x, y, w, h) = (int.Parse(f[1].Value), int.Parse(f[2].Value), int.Parse(f[3].Value), int.Parse(f[4].Value));
            clicked = XTestPointer.Click(x + w / 2, y + h - InviteAboveBottom);
        }, "--data-dir", data, "--input-script", script);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains("ZV WebView - scheme pageLoaded", output);
        Assert.DoesNotContain("token=", output);
        Assert.True(clicked, $"no click on the page: {why}; output:\n{output}");
        Assert.Contains("Copy text：我在 Zumvo 跳绳今日榜排第1名（100个）", output);
        Assert.True(File.Exists(Path.ChangeExtension(shot, null) + "-web.png"), "no picture of the page");
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
