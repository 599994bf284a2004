namespace Zumvo.Engine.Raylib.Tests;

public sealed class WindowSizeStoreTests : IDisposable
{
    private static readonly (int, int) Fallback = (540, 960);
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-size-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private WindowSizeStore Store(string name = "window-size.txt") => new(Path.Combine(dir, name), 270, 480);

    [Fact]
    public void RemembersASavedSize()
    {
        Assert.True(Store("sub/size.txt").Save(800, 1000));

        Assert.Equal((800, 1000), Store("sub/size.txt").Load(Fallback));
    }

    [Fact]
    public void AMissingFileGivesTheFallbackQuietly()
    {
        using var log = Log.Capture();

        Assert.Equal(Fallback, Store().Load(Fallback));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("800")]
    [InlineData("800x")]
    [InlineData("800x1000x3")]
    [InlineData("-800x1000")]
    [InlineData("800.5x1000")]
    [InlineData("100x1000")]
    [InlineData("800x200")]
    [InlineData("99999x1000")]
    [InlineData("800x99999999999")]
    public void ABadFileGivesTheFallbackWithALogLine(string contents)
    {
        File.WriteAllText(Path.Combine(dir, "window-size.txt"), contents);
        using var log = Log.Capture();

        Assert.Equal(Fallback, Store().Load(Fallback));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("window-size.txt"));
    }

    [Theory]
    [InlineData(100, 1000)]
    [InlineData(800, 0)]
    public void ASizeBelowTheMinimumIsNotStored(int w, int h)
    {
        var store = Store();
        store.Save(700, 900);

        Assert.False(store.Save(w, h));
        Assert.Equal((700, 900), store.Load(Fallback));
    }

    [Fact]
    public void AnUnwritablePathFailsWithoutThrowing()
    {
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        using var log = Log.Capture();

        Assert.False(new WindowSizeStore(Path.Combine(blocker, "size.txt"), 270, 480).Save(600, 800));
        Assert.True(log.Contains("could not store the window size"));
    }
}
