using Microsoft.Data.Sqlite;
using Zumvo.Desktop.Tests.Screens;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// A rope round of a hundred jumps, then its journal from the result page's 打卡: the month chart and the day's row
/// show the workout, a long press on the row deletes it on the server, and the day's 分享 saves the card as a JPEG.
/// </summary>
[Collection("desktop window")]
public sealed class JournalAndShareEndToEndTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-journal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Canvas pixels (720 x 1280); every step waits for its panel first.
    private const string Script = $$"""
        {{GameProcess.IntoARopeRoundOfAHundred}}
        2 click 569 331      # 打卡
        0 when UIClock
        2 hold 300 1255 0.9  # a long press on the day's first workout
        3.5 click 360 1038   # 删除这条记录
        4.5 click 360 1038   # 确定删除
        6 click 585 948      # the day's 分享
        0 when UIShare2
        1.5 click 104 1107   # 微信, as an image
        4 quit
        """;

    [Fact]
    public void TheRoundShowsInTheJournalIsDeletedThereAndItsCardIsSavedAsAJpeg()
    {
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "input.txt");
        var body = Path.Combine(dir, "body.txt");
        File.WriteAllText(script, Script);
        File.WriteAllText(body, "every 0.3 jump\n");

        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(240), "--data-dir", data, "--input-script", script, "--sim-script", body);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains("input script: UIShare2 shown", output);
        Assert.Matches(@"journal chart \d{4}-\d{2}: \d+日 100 / 10千卡", output);
        Assert.Matches("获取当天数据成功：.*\"count\":1.*\"value\":100", output);
        Assert.Contains("删除记录：{\"code\":0", output);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "server", "server.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var query = db.CreateCommand();
            query.CommandText = "SELECT COUNT(*) FROM workouts";
            Assert.Equal(0L, (long)query.ExecuteScalar()!);
        }

        var jpeg = Path.Combine(data, "share", "share.jpg");
        Assert.True(File.Exists(jpeg), $"no share image; output:\n{output}");
        var card = ScreenImage.Load(jpeg);
        Assert.Equal((686, 844), (card.Width, card.Height));
        // Not blank: the coloured picture above, the white strip below, and text in both.
        var colours = new HashSet<int>();
        for (var i = 0; i < card.Pixels.Length; i += 4 * 97) colours.Add(card.Pixels[i] >> 4 << 8 | card.Pixels[i + 1] >> 4 << 4 | card.Pixels[i + 2] >> 4);
        Assert.True(colours.Count > 40, $"only {colours.Count} colours in the card");
        Assert.Contains("share: image kept at " + Path.GetFullPath(jpeg), output);
    }
}
