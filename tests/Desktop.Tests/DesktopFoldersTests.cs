namespace Zumvo.Desktop.Tests;

/// <summary>The start-up check of the data folder. A file where a folder must be stands for a folder that cannot be
/// written: it fails the same way for every user, root included.</summary>
public sealed class DesktopFoldersTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zumvo-folders-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("", true, "", "")]                                       // a fresh folder is made and written
    [InlineData("data", true, "data", "Settings, Workouts, Log")]        // the data folder itself: nothing is kept
    [InlineData("data/server", true, "data/server", "Workouts")]
    [InlineData("data/server", false, "", "")]                           // a configured server: our folder is not used
    [InlineData("data/logs", true, "data/logs", "Log")]
    [InlineData("elsewhere", true, "", "")]                              // a log outside the data folder is not its part
    public void TheFoldersTheGameWritesToAreCheckedAndABlockedOneIsNamedWithWhatItKeeps(string blocked, bool ownServer, string named, string kept)
    {
        var data = Path.Combine(root, "data");
        if (blocked.Length > 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, blocked))!);
            File.WriteAllText(Path.Combine(root, blocked), "in the way");
        }
        var log = blocked == "elsewhere" ? Path.Combine(root, "elsewhere", "zumvo.log") : Path.Combine(data, "logs", "zumvo.log");

        var found = DesktopFolders.FindUnwritable(data, log, ownServer);

        Assert.Equal(named.Length == 0 ? [] : [Path.Combine(root, named)], found.Select(f => f.Path));
        if (named.Length > 0)
        {
            Assert.Equal(Enum.Parse<DataKept>(kept), found[0].Kept);
            Assert.NotEmpty(found[0].Error);
        }
        else
        {
            Assert.True(Directory.Exists(ownServer ? Path.Combine(data, "server") : data), "the folders were not made");
        }
        // The check leaves nothing behind.
        if (Directory.Exists(data)) Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories), e => e.Contains(".write-check"));
    }

    [Theory]
    [InlineData("/d", "/d", "Settings, Workouts, Log",
        "数据文件夹 /d 无法写入，这次的设置、协议同意、运动记录和日志都不会保存。可以用 --data-dir 选择一个能写入的文件夹。")]
    [InlineData("/d/server", "/d", "Workouts",
        "数据文件夹中的 /d/server 无法写入，这次的运动记录都不会保存。可以用 --data-dir 选择一个能写入的文件夹。")]
    [InlineData("/d/logs", "/d", "Log",
        "数据文件夹中的 /d/logs 无法写入，这次的日志都不会保存。可以用 --data-dir 选择一个能写入的文件夹。")]
    public void TheWindowSaysWhichFolderWhatIsNotKeptAndHowToChooseAnother(string path, string data, string kept, string notice)
    {
        var folders = new[] { new UnwritableFolder(path, Enum.Parse<DataKept>(kept), "Read-only file system") };

        Assert.Equal(notice, DesktopFolders.Notice(folders, data));
        var line = DesktopFolders.LogLine(folders)!;
        Assert.StartsWith($"{path} cannot be written (Read-only file system): ", line);
        Assert.EndsWith("will not be kept this run; choose another data folder with --data-dir", line);
    }

    [Fact]
    public void NothingIsSaidWhenEveryFolderCanBeWritten()
    {
        Assert.Null(DesktopFolders.Notice([], "/d"));
        Assert.Null(DesktopFolders.LogLine([]));
    }
}
