/*
 * Checks how ShelfPacker places rectangles on a fixed page. TryPack reports whether an item found
 * room and gives its top left corner, and a packer keeps its placements until Reset, so the order
 * of calls within a test decides the positions it expects. Several tests set spacing to 0 or 1
 * explicitly, because the expected coordinates depend on it.
 */
namespace Zumvo.Engine.Raylib.Tests;

public sealed class ShelfPackerTests
{
    [Theory]
    [InlineData(64, 64, new[] { 10, 10, 10, 10, 20, 20, 30, 30, 10, 10 })]
    [InlineData(100, 50, new[] { 30, 12, 30, 12, 30, 12, 30, 30, 5, 5, 60, 8 })]
    [InlineData(32, 32, new[] { 32, 32 })]
    public void PlacedItemsStayInsideThePageAndNeverOverlap(int pageWidth, int pageHeight, int[] sizes)
    {
        var packer = new ShelfPacker(pageWidth, pageHeight, spacing: 1);
        var placed = new List<(int X, int Y, int W, int H)>();
        // Sizes holds width and height in turn, so the step is 2 and i / 2 is the item's number.
        for (var i = 0; i < sizes.Length; i += 2)
        {
            Assert.True(packer.TryPack(sizes[i], sizes[i + 1], out var x, out var y), $"item {i / 2} ({sizes[i]}x{sizes[i + 1]}) found no room");
            placed.Add((x, y, sizes[i], sizes[i + 1]));
        }
        foreach (var r in placed)
        {
            // The range includes both ends: a 32 px item on a 32 px page may only sit at 0, so
            // spacing must not be charged at the page edge.
            Assert.InRange(r.X, 0, pageWidth - r.W);
            Assert.InRange(r.Y, 0, pageHeight - r.H);
        }
        for (var i = 0; i < placed.Count; i++)
        for (var j = i + 1; j < placed.Count; j++)
        {
            var (a, b) = (placed[i], placed[j]);
            var apart = a.X + a.W < b.X + 1 || b.X + b.W < a.X + 1 || a.Y + a.H < b.Y + 1 || b.Y + b.H < a.Y + 1;
            Assert.True(apart, $"{a} and {b} overlap or touch");
        }
    }

    /// <summary>
    /// A zero side is refused as well as a side one pixel longer than the 64 px page.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(65, 5)]
    [InlineData(5, 65)]
    public void RefusesItemsThatCanNeverFit(int w, int h) => Assert.False(new ShelfPacker(64, 64).TryPack(w, h, out _, out _));

    [Fact]
    public void FillsUpThenRefusesAndStartsOverAfterReset()
    {
        var packer = new ShelfPacker(32, 32, spacing: 0);
        var count = 0;
        while (packer.TryPack(8, 8, out _, out _)) count++;
        // Without spacing, 32 / 8 = 4 items fit in a row and 4 rows fit on the page.
        Assert.Equal(16, count);
        packer.Reset();
        // An item as large as the page fits only if Reset has freed all of it.
        Assert.True(packer.TryPack(32, 32, out var x, out var y));
        Assert.Equal((0, 0), (x, y));
    }

    [Fact]
    public void ItemsGoOnTheShelfOfTheirHeight()
    {
        var packer = new ShelfPacker(256, 256, spacing: 1);
        packer.TryPack(10, 40, out _, out var tallShelf);
        packer.TryPack(10, 12, out _, out var smallShelf);
        Assert.NotEqual(tallShelf, smallShelf); // a 12 px item does not waste a 40 px shelf while room is left below

        packer.TryPack(10, 11, out var x, out var y);
        // The first item is 10 px wide and spacing adds 1, hence x = 11.
        Assert.Equal((11, smallShelf), (x, y)); // beside the item of nearly its height

        packer.TryPack(10, 38, out x, out y);
        Assert.Equal((11, tallShelf), (x, y));
    }

    [Fact]
    public void UsesATallShelfWhenNoNewShelfFits()
    {
        var packer = new ShelfPacker(64, 40, spacing: 0);
        // This shelf takes the full 40 px of height, so the 6 px item has to go beside it at x =
        // 10.
        Assert.True(packer.TryPack(10, 40, out _, out _));
        Assert.True(packer.TryPack(10, 6, out var x, out var y));
        Assert.Equal((10, 0), (x, y));
    }
}
