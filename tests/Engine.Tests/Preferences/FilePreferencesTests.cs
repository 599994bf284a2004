/*
 * Tests the preferences store that keeps its values in a JSON file: saving, reopening, damaged or
 * oversized files, and failed writes. A restart is imitated by constructing a second
 * FilePreferences on the same path, since the constructor reads the file. Tests that need
 * particular file content call Write before constructing the store, and start the log capture
 * before the call whose messages they check. The files live in a temporary directory that Dispose
 * removes.
 */
namespace Zumvo.Engine.Tests.Preferences;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases never share this
    /// directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-prefs-").FullName;

    /// <summary>
    /// The folder "sub" does not exist at first, so a test that saves without calling Write also
    /// relies on the store to create it.
    /// </summary>
    private string PrefsPath => Path.Combine(dir, "sub", "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private void Write(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
    }

    /// <summary>
    /// Directory.GetFiles throws when the folder is missing, so call this only after Write has
    /// created it.
    /// </summary>
    private string[] SetAside() => Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.bad-*");

    // The file is renamed aside unchanged, the store is empty, and it saves and reads back normally.
    private void AssertKeptAside(FilePreferences p, string content, LogCapture log)
    {
        Assert.False(p.HasKey("TotalVolume"));
        Assert.False(File.Exists(PrefsPath));
        var bad = Assert.Single(SetAside());
        Assert.Equal(content, File.ReadAllText(bad));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("corrupt") && l.Message.Contains(bad));
        // The rename has freed the path, so a new save must succeed, and a fresh store must read
        // the value from disk.
        p.SetFloat("TotalVolume", 0.3f);
        Assert.True(p.Save());
        Assert.Equal(0.3f, new FilePreferences(PrefsPath).GetFloat("TotalVolume"));
    }

    [Fact]
    public void DeletingEverythingLastsOnceSaved()
    {
        var first = new FilePreferences(PrefsPath);
        first.SetString("Token", "t");
        first.SetInt("Agreen", 1);
        Assert.True(first.Save());
        IPreferences prefs = first;
        prefs.DeleteAll();
        Assert.False(first.HasKey("Token"));
        Assert.True(first.Save());
        var again = new FilePreferences(PrefsPath);
        // The first Save put both keys on disk, so the reopened store can lack them only if the
        // deletion reached the file.
        Assert.False(again.HasKey("Token"));
        Assert.False(again.HasKey("Agreen"));
    }

    [Fact]
    public void ValuesSurviveARestartWithTheirKinds()
    {
        var first = new FilePreferences(PrefsPath);
        first.SetFloat("TotalVolume", 0.5f);
        first.SetFloat("MusicVolume", 1f);
        first.SetInt("定时模式目标值", 10);
        // The quote and the backslash must be escaped in JSON and come back unchanged.
        first.SetString("Token", "a\"b\\c");

        Assert.True(first.Save());
        var again = new FilePreferences(PrefsPath);

        Assert.Equal(0.5f, again.GetFloat("TotalVolume"));
        Assert.Equal(1f, again.GetFloat("MusicVolume"));
        Assert.Equal(10, again.GetInt("定时模式目标值"));
        Assert.Equal("a\"b\\c", again.GetString("Token"));
        // A stored fraction is not rounded to an int; the caller's default comes back.
        Assert.Equal(-1, again.GetInt("TotalVolume", -1));
        Assert.Contains("定时模式目标值", File.ReadAllText(PrefsPath));
        // An exact listing also proves that a successful save leaves no temporary file behind.
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void TheFileIsForTheUserOnly()
    {
        // Windows has no Unix file modes, so the test passes there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var p = new FilePreferences(PrefsPath);
        p.SetString("Token", "secret");
        Assert.True(p.Save());

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
    }

    /// <summary>
    /// The cases are an object cut off early, valid JSON whose root is not an object, and bytes
    /// that are not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"TotalVolume\": 0.5,")]
    [InlineData("[1, 2]")]
    [InlineData("\0\0\0")]
    public void ACorruptFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        Write(content);
        using var log = Log.Capture();

        var p = new FilePreferences(PrefsPath);

        AssertKeptAside(p, content, log);
    }

    [Theory]
    [InlineData(FilePreferences.MaxFileBytes, true)]
    [InlineData(FilePreferences.MaxFileBytes + 1, false)]
    public void OnlyAFileWithinTheSizeLimitIsRead(long size, bool read)
    {
        // A well-formed file: only its size can refuse it.
        var head = "{\"TotalVolume\": 0.5, \"Pad\": \"";
        // The text is ASCII, so characters equal bytes: 29 for the head, size − 31 for the padding
        // and 2 for the end add up to exactly size.
        var content = head + new string('x', (int)size - head.Length - 2) + "\"}";
        Write(content);
        using var log = Log.Capture();

        var p = new FilePreferences(PrefsPath);

        if (read)
        {
            Assert.Equal(0.5f, p.GetFloat("TotalVolume"));
            Assert.Empty(SetAside());
        }
        else
        {
            AssertKeptAside(p, content, log);
            Assert.Contains(log.Lines, l => l.Message.Contains($"{size} bytes"));
        }
    }

    [Fact]
    public void AnEarlierFileKeptAsideIsNotOverwritten()
    {
        var written = new DateTime(2025, 3, 1, 8, 30, 0, DateTimeKind.Utc);
        foreach (var content in new[] { "first", "second" })
        {
            Write(content);
            // Both files get the same write time, from which the set-aside name is built. The
            // second name therefore collides and must take the suffix "-2".
            File.SetLastWriteTimeUtc(PrefsPath, written);
            _ = new FilePreferences(PrefsPath);
        }

        Assert.Equal("first", File.ReadAllText(PrefsPath + ".bad-20250301-083000"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".bad-20250301-083000-2"));
    }

    [Fact]
    public void AnUnusableEntryIsSkippedWithALogLineAndTheRestIsRead()
    {
        // Neither the leading byte order mark nor the unsupported boolean may make the whole file
        // count as corrupt.
        Write("\uFEFF{\"SoundVolume\": 0.25, \"Agreen\": true, \"SERVER_ENV\": \"release\"}");
        using var log = Log.Capture();

        var p = new FilePreferences(PrefsPath);

        Assert.Equal(0.25f, p.GetFloat("SoundVolume"));
        Assert.Equal("release", p.GetString("SERVER_ENV"));
        Assert.False(p.HasKey("Agreen"));
        Assert.True(log.Contains("Agreen"));
    }

    [Fact]
    public void AFailedWriteReportsFalseAndKeepsTheValues()
    {
        // The store's path is a directory, so the rename over it fails.
        Directory.CreateDirectory(PrefsPath);
        var p = new FilePreferences(PrefsPath);
        p.SetInt("深蹲个数", 20);
        using var log = Log.Capture();

        Assert.False(p.Save());
        Assert.Equal(20, p.GetInt("深蹲个数"));
        Assert.True(log.Contains("could not write"));
        // The failed rename must not leave the temporary file behind.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }
}
