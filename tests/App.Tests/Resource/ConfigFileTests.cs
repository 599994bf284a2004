/*
 * Tests the text format of bundle lists and the file helpers under it. List text goes through
 * FileUtil.TxtToDic into an ordered map, then BundleConfig.Checked drops unusable entries, Sizes
 * reads the optional third field from the same text, and Format writes a list back. Tests capture
 * the log to count what was reported, and where they start the capture decides which stage's
 * messages are counted. The remaining tests cover MD5 fingerprints, missing files and reading
 * packaged files.
 */
using System.Globalization;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

public sealed class ConfigFileTests
{
    /// <summary>
    /// Joins entries in the map's own order, so comparing the result checks order as well as
    /// content.
    /// </summary>
    private static string Flat(OrderedDictionary<string, string> map) => string.Join("|", map.Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// The first of two equal keys wins, with a warning. In "no colon\n:X\nb:\n" the first two
    /// lines each warn and are dropped, while b is kept with an empty value. Blank lines are
    /// skipped silently.
    /// </summary>
    [Theory]
    [InlineData("version:7\na:X\nb:Y\n", "version=7|a=X|b=Y", 0)]
    [InlineData("version:7\r\na:X\r\nb:Y\r\n", "version=7|a=X|b=Y", 0)]
    [InlineData("\uFEFFa:X", "a=X", 0)]
    [InlineData("a:X:ignored:too", "a=X", 0)]
    [InlineData("\n\n   \na:X\n\n", "a=X", 0)]
    [InlineData("a:X\na:Y\n", "a=X", 1)]
    [InlineData("no colon\n:X\nb:\n", "b=", 2)]
    [InlineData("", "", 0)]
    [InlineData(null, "", 0)]
    public void TheListTextIsParsedLineByLine(string? text, string expected, int warnings)
    {
        using var log = Log.Capture();

        var parsed = FileUtil.TxtToDic(text);

        Assert.Equal(expected, Flat(parsed));
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData("rope", true)]
    [InlineData("fruit_slice-2.bundle", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../rope", false)]
    [InlineData("a..b", false)]
    [InlineData("/rope", false)]
    [InlineData("C:rope", false)]
    [InlineData("sub/rope", false)]
    [InlineData("sub\\rope", false)]
    [InlineData(".hidden", false)]
    [InlineData("rope.", false)]
    [InlineData("rope ", false)]
    [InlineData("ro\tpe", false)]
    [InlineData("config.txt", false)]
    [InlineData("Config.TXT", false)]
    [InlineData("rope.tmp", false)]
    [InlineData("COM1", false)]
    [InlineData("aux.zip", false)]
    [InlineData("绳子", false)]
    public void ABundleNameMustBeAPlainPortableFileName(string name, bool ok)
    {
        Assert.Equal(ok, BundleConfig.TryValidateName(name, out var problem));
        // The problem text is empty exactly when the name is accepted.
        Assert.Equal(ok, problem.Length == 0);
    }

    [Fact]
    public void FingerprintsAreTheFilesMd5InUpperCaseHex()
    {
        var path = Path.GetTempFileName();
        try
        {
            // WriteAllText adds no byte order mark, so exactly the three bytes of "abc" are hashed
            // and measured.
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983CD24FB0D6963F7D28E17F72", FileUtil.GetHash(path));
            Assert.Equal(3, FileUtil.GetFileLength(path));
        }
        finally
        {
            File.Delete(path);
        }
        // The file is gone by now: a missing file has length 0 and gives an empty list instead of
        // throwing.
        Assert.Equal(0, FileUtil.GetFileLength(path));
        Assert.Empty(FileUtil.ReadAssetBundleConfig(path));
    }

    [Fact]
    public void CheckingAListKeepsUsableLinesInOrderWithUpperCaseFingerprints()
    {
        var hash = new string('a', 32);
        var parsed = FileUtil.TxtToDic($"b:{hash}\nversion:3\n../x:{hash}\na:{hash.ToUpperInvariant()}\nA:{hash}\nc:123\n");

        // Capture starts after parsing, so the three errors come from Checked: the path in ../x, A
        // repeating a in another case, and the three-character fingerprint of c.
        using var log = Log.Capture();
        var checkedList = BundleConfig.Checked(parsed, "test");

        Assert.Equal($"b={hash.ToUpperInvariant()}|version=3|a={hash.ToUpperInvariant()}", Flat(checkedList));
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal($"b:{hash.ToUpperInvariant()}\nversion:3\na:{hash.ToUpperInvariant()}\n", BundleConfig.Format(checkedList));
    }

    [Fact]
    public void AListOf26000BundlesIsCheckedWholeInOrderWithEachRepeatLoggedAndSkipped()
    {
        var text = new System.Text.StringBuilder("version:9\n");
        for (var i = 0; i < 26_000; i++) text.Append(CultureInfo.InvariantCulture, $"b{i:D5}:{i:X32}:{i}\n");
        // Adds 26 repeats (B00000, B01000 and so on to B25000) that differ from earlier names only
        // in case.
        for (var i = 0; i < 26_000; i += 1000) text.Append(CultureInfo.InvariantCulture, $"B{i:D5}:{new string('F', 32)}\n");
        var list = text.ToString();

        using var log = Log.Capture();
        var checkedList = BundleConfig.Checked(FileUtil.TxtToDic(list), "big");
        var sizes = BundleConfig.Sizes(list, checkedList, "big");

        var names = BundleConfig.BundleNames(checkedList).ToArray();
        Assert.Equal(26_000, names.Length);
        Assert.Equal(Enumerable.Range(0, 26_000).Select(i => $"b{i:D5}"), names);
        Assert.Equal(25_999.ToString("X32", CultureInfo.InvariantCulture), checkedList["b25999"]);
        Assert.Equal(26, log.Lines.Count(l => l.Message.Contains("listed twice", StringComparison.Ordinal)));
        Assert.Equal(26_000, sizes.Count);
        Assert.Equal(12_345, sizes["b12345"]);
    }

    /// <summary>
    /// A size is plain digits only, so a sign or an exponent warns and leaves the bundle without a
    /// size. 268435457 is one more than 256 * 1024 * 1024 and is refused. A missing or empty field
    /// is no error, and names that Checked dropped are passed over silently.
    /// </summary>
    [Theory]
    [InlineData("a:{0}:1234\n", "a=1234", 0)]
    [InlineData("a:{0}:0:later fields\r\n", "a=0", 0)]
    [InlineData("a:{0}\n", "", 0)]
    [InlineData("a:{0}:\n", "", 0)]
    [InlineData("\uFEFFa:{0}:7\nb:{0}:8\n", "a=7|b=8", 0)]
    [InlineData("a:{0}:12\na:{0}:99\n", "a=12", 0)]
    [InlineData("a:{0}:-5\n", "", 1)]
    [InlineData("a:{0}:+5\n", "", 1)]
    [InlineData("a:{0}:1e3\n", "", 1)]
    [InlineData("a:{0}:268435457\n", "", 1)]
    [InlineData("a:{0}:99999999999999999999\n", "", 1)]
    [InlineData("version:1:5\nx/y:{0}:5\n", "", 0)]
    public void AListedSizeIsTheThirdFieldOfABundlesLineInBytesUpToTheCap(string lines, string expected, int warnings)
    {
        var text = string.Format(CultureInfo.InvariantCulture, lines, new string('A', 32));
        var checkedList = BundleConfig.Checked(FileUtil.TxtToDic(text), "test");

        // Starting the capture here leaves out the warning TxtToDic gives for the repeated key in
        // the 12 and 99 row.
        using var log = Log.Capture();
        var sizes = BundleConfig.Sizes(text, checkedList, "test");

        Assert.Equal(expected, string.Join("|", sizes.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void AListIsWrittenWithTheSizesItHas()
    {
        var hash = new string('A', 32);
        var list = FileUtil.TxtToDic($"version:2\na:{hash}\nb:{hash}\n");

        Assert.Equal($"version:2\na:{hash}:10\nb:{hash}\n", BundleConfig.Format(list, new Dictionary<string, long> { ["a"] = 10 }));
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("")]
    public void PackagedFilesAreReadFromTheDiskAndNeverFromTheNetwork(string prefix)
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "a:b");
        byte[]? got = null;
        var step = FileUtil.ReadStreamingFile(prefix + path, b => got = b);
        // The read is an enumerator that does its work as it is stepped, so it has to be run to
        // its end before the result is looked at.
        while (step.MoveNext()) { }
        File.Delete(path);
        Assert.Equal("a:b"u8.ToArray(), got);

        using var log = Log.Capture();
        step = FileUtil.ReadStreamingFile("http://cdn.test/x/config.txt", b => got = b);
        while (step.MoveNext()) { }
        // The array still held "a:b" from the first read, so an empty one proves that the callback
        // also runs on refusal.
        Assert.Empty(got!);
        Assert.True(log.Contains("refused"));
    }
}
