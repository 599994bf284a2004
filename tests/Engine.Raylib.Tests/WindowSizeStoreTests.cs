/*
 * Checks how WindowSizeStore saves a window size as text such as "800x1000" and turns it back into
 * a usable one. Load takes a fallback and the screen size: a missing or unreadable value gives the
 * fallback, and the result is then kept between the minimum and the screen. Save answers with true
 * or false. Tests write the file directly when they need contents that Save would refuse.
 */
namespace Zumvo.Engine.Raylib.Tests;

public sealed class WindowSizeStoreTests : IDisposable
{
    private static readonly (int, int) Fallback = (540, 960);
    private static readonly (int, int) Screen = (1280, 1024);
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-size-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The minimum of 270x480 given here is what the clamping and refusal tests count on.
    /// </summary>
    private WindowSizeStore Store(string name = "window-size.txt") => new(Path.Combine(dir, name), 270, 480);

    [Fact]
    public void RemembersASavedSize()
    {
        // The folder "sub" does not exist yet, so Save has to create it. Loading through a second
        // store shows that the size came from the file.
        Assert.True(Store("sub/size.txt").Save(800, 1000));

        Assert.Equal((800, 1000), Store("sub/size.txt").Load(Fallback, Screen));
    }

    [Fact]
    public void AMissingFileGivesTheFallbackQuietly()
    {
        using var log = Log.Capture();

        Assert.Equal(Fallback, Store().Load(Fallback, Screen));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Zero, negative and huge numbers count as bad, not as sizes to clamp; the last case is too
    /// large for an int and must not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("800")]
    [InlineData("800x")]
    [InlineData("800x1000x3")]
    [InlineData("-800x1000")]
    [InlineData("800.5x1000")]
    [InlineData("0x1000")]
    [InlineData("99999x1000")]
    [InlineData("800x99999999999")]
    public void ABadFileGivesTheFallbackWithALogLine(string contents)
    {
        File.WriteAllText(Path.Combine(dir, "window-size.txt"), contents);
        using var log = Log.Capture();

        Assert.Equal(Fallback, Store().Load(Fallback, Screen));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("window-size.txt"));
    }

    /// <summary>
    /// Width and height are clamped separately, without keeping the proportions: 2000x900 on a
    /// 1280x1024 screen becomes 1280x900.
    /// </summary>
    [Theory]
    [InlineData("16384x16384", 1280, 1024)]
    [InlineData("2000x900", 1280, 900)]
    [InlineData("100x1000", 270, 1000)]
    [InlineData("800x1", 800, 480)]
    [InlineData("1x16384", 270, 1024)]
    public void AStoredSizeIsKeptBetweenTheMinimumAndTheScreen(string contents, int width, int height)
    {
        File.WriteAllText(Path.Combine(dir, "window-size.txt"), contents);
        using var log = Log.Capture();

        Assert.Equal((width, height), Store().Load(Fallback, Screen));
        Assert.Contains(log.Lines, l => l.Message.Contains($"{contents} from") && l.Message.Contains($"opening at {width}x{height}"));
    }

    [Theory]
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(1366, 768, 540, 768)]
    [InlineData(200, 300, 270, 480)] // a screen below the minimum: the minimum wins
    public void TheFallbackIsFittedToTheScreenToo(int screenWidth, int screenHeight, int width, int height)
    {
        Assert.Equal((width, height), Store().Load(Fallback, (screenWidth, screenHeight)));
    }

    /// <summary>
    /// One side below the minimum is enough for a refusal, and the size saved earlier must survive
    /// it.
    /// </summary>
    [Theory]
    [InlineData(100, 1000)]
    [InlineData(800, 0)]
    public void ASizeBelowTheMinimumIsNotStored(int w, int h)
    {
        var store = Store();
        store.Save(700, 900);

        Assert.False(store.Save(w, h));
        Assert.Equal((700, 900), store.Load(Fallback, Screen));
    }

    [Fact]
    public void AnUnwritablePathFailsWithoutThrowing()
    {
        // A plain file stands where a folder is needed, so the write fails whatever the user's
        // permissions are.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        using var log = Log.Capture();

        Assert.False(new WindowSizeStore(Path.Combine(blocker, "size.txt"), 270, 480).Save(600, 800));
        Assert.True(log.Contains("could not store the window size"));
    }
}
