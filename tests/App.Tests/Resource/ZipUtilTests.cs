/*
 * Exercises ZipUtil against real files in a temporary folder that each test gets for itself and
 * that Dispose deletes. Archive builds an input zip entry by entry, so entry names can be ones a
 * normal zip tool would not produce, and FilesUnderRoot lists what is on disk afterwards. The
 * tests cover entries that try to leave the target folder, a round trip through zipping and
 * stepwise extraction, and archives that cannot be opened.
 */
using System.IO.Compression;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

public sealed class ZipUtilTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zumvo-zip-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Call this at most once per test: the name in.zip is fixed, and create mode throws when the
    /// file already exists. The archive is disposed on return, which completes the zip before the
    /// caller reads it.
    /// </summary>
    private string Archive(params (string Name, string Text)[] entries)
    {
        var path = Path.Combine(root, "in.zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            using var writer = new StreamWriter(archive.CreateEntry(name).Open());
            writer.Write(text);
        }
        return path;
    }

    private IEnumerable<string> FilesUnderRoot() =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order();

    /// <summary>
    /// From out, "good/../../evil.txt" climbs to root/evil.txt, and the backslash forms must be
    /// caught on systems where a backslash is no separator too. "good//evil.txt" would stay inside
    /// the target, yet it is expected to be skipped as well.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("../../evil.txt")]
    [InlineData("good/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("good\\..\\..\\evil.txt")]
    [InlineData("/ROOT/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("good//evil.txt")]
    public void ExtractionNeverWritesOutsideTheTargetFolder(string hostile)
    {
        var zip = Archive((hostile.Replace("/ROOT", root), "evil"), ("good/ok.txt", "ok"));

        using var log = Log.Capture();
        var ok = ZipUtil.UpZipFile(zip, Path.Combine(root, "out"));

        Assert.True(ok);
        // The listing starts at root, not at out, so a file that climbed one level would appear
        // here. The good entry after the hostile one must still be extracted.
        Assert.Equal(["in.zip", "out/good/ok.txt"], FilesUnderRoot());
        Assert.True(log.Contains("skipped"));
    }

    [Fact]
    public void ExtractionDoesNotFollowALinkInsideTheTargetFolder()
    {
        if (OperatingSystem.IsWindows()) return; // making links needs extra rights there
        var outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
        var target = Directory.CreateDirectory(Path.Combine(root, "out")).FullName;
        // The entry name "link/evil.txt" contains no "..", so a check of the name alone would let
        // it through; only looking at the disk reveals that link leads to outside.
        Directory.CreateSymbolicLink(Path.Combine(target, "link"), outside);
        var zip = Archive(("link/evil.txt", "evil"), ("ok.txt", "ok"));

        Assert.True(ZipUtil.UpZipFile(zip, target));

        Assert.Empty(Directory.EnumerateFiles(outside));
        Assert.True(File.Exists(Path.Combine(target, "ok.txt")));
    }

    [Fact]
    public void AFolderZipsWithSlashNamesWithoutEmptyFilesAndExtractsAsItWas()
    {
        var source = Path.Combine(root, "src");
        Directory.CreateDirectory(Path.Combine(source, "a", "b"));
        Directory.CreateDirectory(Path.Combine(source, "empty-folder"));
        File.WriteAllText(Path.Combine(source, "top.txt"), "top");
        File.WriteAllText(Path.Combine(source, "a", "b", "deep.txt"), "deep");
        File.WriteAllText(Path.Combine(source, "a", "nothing.txt"), "");

        Assert.True(ZipUtil.ZipDirectory(source, Path.Combine(root, "zips"), "pack.zip"));
        // The block closes the archive before the extraction below opens the same file.
        using (var archive = ZipFile.OpenRead(Path.Combine(root, "zips", "pack.zip")))
        {
            Assert.Equal(["a/b/deep.txt", "top.txt"], archive.Entries.Select(e => e.FullName));
        }
        var step = ZipUtil.UpZipFile(Path.Combine(root, "zips", "pack.zip"), Path.Combine(root, "back"), (Action<bool>?)(done => Assert.True(done)));
        var frames = 0;
        while (step.MoveNext()) frames++;

        // The pack holds two files, so more than two steps shows that the work is spread out and
        // not done in one go.
        Assert.True(frames > 2);
        Assert.Equal("deep", File.ReadAllText(Path.Combine(root, "back", "a", "b", "deep.txt")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(root, "back", "top.txt")));
        Assert.False(File.Exists(Path.Combine(root, "back", "a", "nothing.txt")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    [InlineData("password")]
    public void AMissingCorruptOrProtectedArchiveFailsWithALogLine(string fault)
    {
        var path = Path.Combine(root, "bad.zip");
        if (fault == "corrupt") File.WriteAllText(path, "not an archive");
        // The archive itself is an ordinary one; the failure is expected because a password is
        // passed along with it.
        if (fault == "password") Archive(("a.txt", "a"));
        if (fault == "password") path = Path.Combine(root, "in.zip");

        using var log = Log.Capture();
        Assert.False(ZipUtil.UpZipFile(path, Path.Combine(root, "out"), fault == "password" ? "secret" : null));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(Directory.Exists(Path.Combine(root, "out", "a.txt")));
    }
}
