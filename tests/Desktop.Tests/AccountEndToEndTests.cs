/*
 * Drives the game as a separate process with a timed input script, then judges the run by what it
 * left on disk. The test prepares a home folder with pictures, writes the script and waits for the
 * process to end through the script's quit. Only then does it open the server's database and look
 * for the stored head under the data folder.
 */
using Microsoft.Data.Sqlite;
using SkiaSharp;
using Zumvo.Desktop.Tests.Camera;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// A new user as they meet the game: a fresh data folder, the agreement, the sign-in page, the authorisation page
/// with an account name typed in, the profile editor (a nickname changed, a head photo picked from the Pictures
/// folder through the app's chooser), the save; then the server's database holds the new nickname and the uploaded head.
/// </summary>
[Collection("desktop window")]
public sealed class AccountEndToEndTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-account-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Canvas pixels of the fields and buttons pressed; every step waits for its page first.
    private const string Script = """
        0 when UIAgree
        1 click 491 862      # 同意
        0 when UILogin
        1 click 94 1196      # 我已阅读并同意
        1.5 click 360 840    # 微信登录
        0 when UIAuthorize
        1 click 580 706      # the account field, after "player"
        1.2 key Backspace
        1.3 key Backspace
        1.4 key Backspace
        1.5 key Backspace
        1.6 key Backspace
        1.7 key Backspace
        1.8 type tester
        2.5 click 492 874    # 同意授权
        0 when UIUserEditor
        1.5 click 600 494    # the nickname field, after "tester"
        2 type Go
        2.5 click 360 294    # the head: the photo sheet
        3.5 click 360 908    # 从文件中选择照片
        0 when UIFileChooser
        1.5 click 360 428    # the first row: head.png
        2.5 shot {shots}/editor.png
        3 click 360 1140     # 保存
        6 quit
        """;

    [Fact]
    public void ANewUserSignsInThroughThePageAndSavesANicknameAndAHeadPhotoChosenFromAFile()
    {
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        // Neither square nor a JPEG, so the 256 × 256 JPEG expected at the end can't be this file
        // stored unchanged.
        File.WriteAllBytes(Path.Combine(home, "Pictures", "head.png"), TestImages.TopBottom(400, 300, new SKColor(255, 120, 60), new SKColor(40, 90, 220)));
        // The script clicks the first row of the chooser and counts on head.png being there, so
        // this file must not take its place.
        File.WriteAllText(Path.Combine(home, "Pictures", "notes.txt"), "not a photo");
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "input.txt");
        File.WriteAllText(script, Script.Replace("{shots}", Path.Combine(dir, "shots")));
        // HOME leads the app to the prepared Pictures folder. DOTNET_CLI_HOME keeps its current
        // value, or the real profile folder, so that the dotnet command doesn't follow the changed
        // HOME.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["DOTNET_CLI_HOME"] = Environment.GetEnvironmentVariable("DOTNET_CLI_HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        };

        var (exitCode, output) = GameProcess.Run(TimeSpan.FromSeconds(180), environment, "--data-dir", data, "--input-script", script);

        Assert.True(exitCode == 0, $"exit code {exitCode}; output:\n{output}");
        Assert.Contains("input script: UIFileChooser shown", output);
        Assert.Contains("上传成功", output);
        string? avatarKey;
        // Without pooling the file is released on dispose, so the folder can be deleted
        // afterwards; read-only mode also won't create a missing database.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "server", "server.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var query = db.CreateCommand();
            // Inner joins tie the profile to the account name through uid and open_id; if either
            // link is missing there is no row and the first Read fails.
            query.CommandText = "SELECT p.nickname, p.avatar_key, a.name FROM profiles p JOIN identities i ON i.uid = p.uid JOIN local_accounts a ON a.open_id = i.open_id";
            using var row = query.ExecuteReader();
            Assert.True(row.Read(), $"no profile stored; output:\n{output}");
            // Six Backspaces clear "player" and "tester" is typed; the nickname starts as that
            // account name, and typing "Go" after it gives "testerGo".
            Assert.Equal("testerGo", row.GetString(0));
            avatarKey = row.IsDBNull(1) ? null : row.GetString(1);
            Assert.Equal("tester", row.GetString(2));
            Assert.False(row.Read(), "more than one account");
        }
        Assert.NotNull(avatarKey);
        // Searches by the key's last segment, so the folder layout doesn't matter; Single fails on
        // no match and on two.
        var stored = Directory.EnumerateFiles(Path.Combine(data, "server"), Path.GetFileName(avatarKey), SearchOption.AllDirectories).Single();
        using var codec = SKCodec.Create(stored);
        Assert.Equal((SKEncodedImageFormat.Jpeg, 256, 256), (codec.EncodedFormat, codec.Info.Width, codec.Info.Height));
    }
}
