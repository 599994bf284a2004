using Zumvo.Engine;

namespace Zumvo.Desktop.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 4, 12, 5, 6, 789, TimeSpan.Zero);
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AppendsStampedLinesAcrossRuns()
    {
        var path = Path.Combine(dir, "logs", "zumvo.log");
        using (var first = new FileLogSink(path, () => Noon))
        {
            Assert.True(first.IsOpen);
            first.Write(LogLevel.Info, "one");
        }
        using (var second = new FileLogSink(path, () => Noon))
        {
            second.Write(LogLevel.Error, "two");
            // Flushed at once: readable while the sink is still open.
            Assert.Equal(
                ["2026-03-04 12:05:06.789 INFO  one", "2026-03-04 12:05:06.789 ERROR two"],
                File.ReadAllLines(path));
        }
    }

    [Fact]
    public void AnUnusablePathLeavesASilentSink()
    {
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");

        using var sink = new FileLogSink(Path.Combine(blocker, "zumvo.log"));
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

        Assert.Equal("", File.ReadAllText(path));
    }
}
