/*
 * Checks the log writer on real files in a temporary folder that is deleted after each test. Most
 * tests pass a fixed clock, so whole lines can be compared, stamp included. They follow a sink
 * through its life: opened at once or held until Open, appending, rotating into numbered files at
 * its size cap, and staying silent when its path is unusable or it is disposed. Some read the file
 * while the sink is still open, which works only because lines are flushed as they are written.
 */
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// Month, day, hour, minute and second all differ, so swapped parts of the stamp would show.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 4, 12, 5, 6, 789, TimeSpan.Zero);
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AppendsStampedLinesAcrossRuns()
    {
        // The logs folder does not exist yet, so the sink has to make it.
        var path = Path.Combine(dir, "logs", "zumvo.log");
        using (var first = new FileLogSink(path, () => Noon))
        {
            Assert.True(first.IsOpen);
            first.Write(LogLevel.Info, "one");
        }
        // A second sink on the same path must append and not start the file anew.
        using (var second = new FileLogSink(path, () => Noon))
        {
            // Levels are padded to five characters, so INFO is followed by two spaces and ERROR by
            // one.
            second.Write(LogLevel.Error, "two");
            // Flushed at once: readable while the sink is still open.
            Assert.Equal(
                ["2026-03-04 12:05:06.789 INFO  one", "2026-03-04 12:05:06.789 ERROR two"],
                File.ReadAllLines(path));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHeldSinkTouchesNoFileUntilOpenedAndThenWritesItsLinesFirst(bool opened)
    {
        var path = Path.Combine(dir, "logs", "zumvo.log");
        using (var sink = new FileLogSink(path, () => Noon, hold: true))
        {
            sink.Write(LogLevel.Info, "before");
            // The line waits in memory; not even the folder may be made before Open.
            Assert.False(Directory.Exists(Path.Combine(dir, "logs")));
            if (opened)
            {
                Assert.True(sink.Open());
                sink.Write(LogLevel.Warning, "after");
            }
        }

        // A sink that was never opened drops its held lines on Dispose and leaves no file.
        if (opened) Assert.Equal(["2026-03-04 12:05:06.789 INFO  before", "2026-03-04 12:05:06.789 WARN  after"], File.ReadAllLines(path));
        else Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void AHeldSinkKeepsItsLastLinesAndSaysHowManyItDropped()
    {
        var path = Path.Combine(dir, "z.log");
        using var sink = new FileLogSink(path, () => Noon, hold: true);
        for (var i = 0; i < FileLogSink.MaxHeldLines + 3; i++) sink.Write(LogLevel.Debug, "line " + i);

        sink.Open();

        var lines = File.ReadAllLines(path);
        Assert.Equal(FileLogSink.MaxHeldLines + 1, lines.Length);
        Assert.Contains("(3 earlier lines not kept)", lines[0]);
        Assert.EndsWith("line 3", lines[1]);
        Assert.EndsWith("line " + (FileLogSink.MaxHeldLines + 2), lines[^1]);
    }

    [Fact]
    public void AnUnusablePathLeavesASilentSink()
    {
        // A plain file where a folder is needed makes opening fail whatever rights the user has.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");

        using var sink = new FileLogSink(Path.Combine(blocker, "zumvo.log"));
        // Must not throw: the line is lost and the reason stays in OpenError.
        sink.Write(LogLevel.Warning, "lost");

        Assert.False(sink.IsOpen);
        Assert.NotNull(sink.OpenError);
    }

    [Fact]
    public void WritingAfterDisposeIsIgnored()
    {
        var path = Path.Combine(dir, "z.log");
        var sink = new FileLogSink(path, () => Noon);
        sink.Dispose();

        sink.Write(LogLevel.Info, "late");

        // The file exists because a sink that is not held opens it at once; it is empty because
        // the late line was ignored.
        Assert.Equal("", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void TheFileIsRotatedBeforeItPassesItsCapKeepingTheNewestFiles(int keep)
    {
        const long cap = 200;
        var path = Path.Combine(dir, "z.log");
        // Each line takes 30 characters of stamp and level, 7 of text and a line break, so five
        // fit under 200 bytes and a sixth would pass the cap. Forty lines therefore force several
        // rotations.
        var written = Enumerable.Range(1, 40).Select(i => $"line {i:00}").ToArray();
        using (var sink = new FileLogSink(path, () => Noon, maxBytes: cap, keep: keep))
        {
            foreach (var line in written) sink.Write(LogLevel.Info, line);
        }

        // The highest number is the oldest file: keep 2 gives z.log.2, z.log.1, z.log, and keep 0
        // gives z.log alone.
        var files = Enumerable.Range(1, keep).Reverse().Select(i => $"{path}.{i}").Append(path).ToArray();
        Assert.Equal(files.Order(), Directory.GetFiles(dir).Order());
        // The lower bound of 1 also rules out an empty file left by a rotation.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, cap));
        // Oldest file first, the lines read as the newest ones written, in order, none split.
        var kept = files.SelectMany(File.ReadAllLines).Select(l => l["2026-03-04 12:05:06.789 INFO  ".Length..]).ToArray();
        // Whatever number of lines survives, they must be the last ones written, with no gap.
        Assert.Equal(written[^kept.Length..], kept);
        Assert.Equal("line 40", kept[^1]);
    }

    [Fact]
    public void AFileAlreadyAtItsCapIsRotatedWhenOpened()
    {
        var path = Path.Combine(dir, "z.log");
        // 300 characters and a newline make 301 bytes, already over the cap of 200. The file must
        // move to .1 whole, and the new line starts a fresh one.
        File.WriteAllText(path, new string('o', 300) + "\n");
        using (var sink = new FileLogSink(path, () => Noon, maxBytes: 200))
        {
            sink.Write(LogLevel.Info, "fresh");
        }
        Assert.Equal(["2026-03-04 12:05:06.789 INFO  fresh"], File.ReadAllLines(path));
        Assert.Equal(301, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void AHugeLineIsCutSayingHowMuchWasLeftOut()
    {
        var path = Path.Combine(dir, "z.log");
        using (var sink = new FileLogSink(path, () => Noon))
        {
            // "answer: " adds 8 characters to the 4194304, and the notice must count what is left
            // of that total after MaxLineChars.
            sink.Write(LogLevel.Info, "answer: " + new string('x', 4 * 1024 * 1024));
            sink.Write(LogLevel.Info, "after");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // The 80 extra characters leave room for the stamp, the level and the notice.
        Assert.InRange(lines[0].Length, FileLogSink.MaxLineChars, FileLogSink.MaxLineChars + 80);
        Assert.EndsWith($"({4 * 1024 * 1024 + 8 - FileLogSink.MaxLineChars} more chars)", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("after", lines[1], StringComparison.Ordinal);
    }
}
