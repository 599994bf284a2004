/*
 * Checks that SvgRasterCache keeps rasterised pixels on disk and reuses them only for the same SVG
 * text and size. Most tests fill the folder with one instance and then ask a second one, so a hit
 * has to come from the stored entry. Rasterised tells the two outcomes apart: 0 after a hit, 1
 * after a fresh drawing. Each test has its own temporary folder, deleted by Dispose.
 */
namespace Zumvo.Engine.Raylib.Tests;

public sealed class SvgRasterCacheTests : IDisposable
{
    private const string Red = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='4'><rect width='8' height='4' fill='#ff0000'/></svg>";
    private const string Blue = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='4'><rect width='8' height='4' fill='#0000ff'/></svg>";

    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-svg-cache-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ALaterStartReadsThePixelsItRasterisedBefore()
    {
        var first = new SvgRasterCache(dir).Rasterise(Red, 16, 0, "red.svg");
        var later = new SvgRasterCache(dir);

        var again = later.Rasterise(Red, 16, 0, "red.svg");

        Assert.Equal(0, later.Rasterised);
        Assert.NotNull(again);
        // A height of 0 is worked out from the SVG's proportions: 8x4 at width 16 gives 16x8.
        Assert.Equal((16, 8), (again.Value.Width, again.Value.Height));
        Assert.Equal(first!.Value.Rgba, again.Value.Rgba);
        Assert.Equal([255, 0, 0, 255], again.Value.Rgba[..4]);
    }

    // What was stored for one text and size is never handed out for another.
    [Theory]
    [InlineData(Blue, 16, 0)]
    [InlineData(Red, 32, 0)]
    [InlineData(Red, 16, 16)]
    public void AnotherTextOrSizeIsRasterisedAfresh(string svg, int width, int height)
    {
        // Stores the entry that must not be reused. The name "art.svg" stays the same throughout,
        // so the text and the size have to tell entries apart.
        new SvgRasterCache(dir).Rasterise(Red, 16, 0, "art.svg");
        var later = new SvgRasterCache(dir);

        var drawn = later.Rasterise(svg, width, height, "art.svg");

        Assert.Equal(1, later.Rasterised);
        // Drawn by the codec without the cache, as the reference for the pixels.
        var expected = SkiaImageCodec.RasteriseSvg(svg, width, height, "art.svg")!.Value;
        Assert.Equal((expected.Width, expected.Height), (drawn!.Value.Width, drawn.Value.Height));
        Assert.Equal(expected.Rgba, drawn.Value.Rgba);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("a flipped pixel")]
    [InlineData("a wrong size")]
    [InlineData("empty")]
    public void ADamagedEntryIsIgnoredWithALogLineAndReplaced(string damage)
    {
        var cache = new SvgRasterCache(dir);
        var good = cache.Rasterise(Red, 16, 0, "red.svg")!.Value;
        var path = cache.EntryPath(Red, 16, 0);
        // Kept to compare with the file after the repair.
        var bytes = File.ReadAllBytes(path);
        // The cases cut off the last 5 bytes, change a byte near the end, change the byte at
        // offset 12, or leave a file of zero length.
        File.WriteAllBytes(path, damage switch
        {
            "truncated" => bytes[..^5],
            "a flipped pixel" => Flip(bytes, bytes.Length - 3),
            "a wrong size" => Flip(bytes, 12),
            _ => [],
        });
        var later = new SvgRasterCache(dir);

        using var log = Log.Capture();
        var drawn = later.Rasterise(Red, 16, 0, "red.svg");

        Assert.True(log.Contains("red.svg") && log.Contains("damaged"), "no log line for the damaged entry");
        Assert.Equal(1, later.Rasterised);
        Assert.Equal(good.Rgba, drawn!.Value.Rgba);
        // The rewritten entry must match byte for byte, so the stored format may not contain
        // anything that varies between runs, such as a time.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void NothingIsWrittenUntilWritingIsAllowed()
    {
        var cache = new SvgRasterCache(Path.Combine(dir, "held"), canWrite: false);

        Assert.NotNull(cache.Rasterise(Red, 16, 0, "red.svg"));
        // Holding back writes also means not creating the folder, though the image is still
        // returned.
        Assert.False(Directory.Exists(cache.Directory));

        cache.CanWrite = true;
        // The same request on the same instance must now reach the disk, even though it was
        // already answered once.
        cache.Rasterise(Red, 16, 0, "red.svg");
        Assert.True(File.Exists(cache.EntryPath(Red, 16, 0)));
    }

    [Fact]
    public void AnSvgThatCannotBeDrawnIsNotStored()
    {
        var cache = new SvgRasterCache(dir);

        Assert.Null(cache.Rasterise("<svg", 16, 0, "broken.svg"));
        // A failed drawing leaves no entry behind, not even an empty one.
        Assert.Empty(Directory.GetFiles(dir));
    }

    /// <summary>
    /// Works on a copy because the caller still needs the undamaged bytes; XOR with a nonzero mask
    /// always changes the byte.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}
