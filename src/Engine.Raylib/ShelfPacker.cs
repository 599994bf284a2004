namespace Zumvo.Engine.Raylib;

/// <summary>
/// Places rectangles in a fixed-size page on horizontal shelves, left to right, with a gap between
/// neighbours. An item goes on the shelf whose height fits it best; a shelf much taller than the item is
/// used only when no new shelf fits below the last one.
/// </summary>
internal sealed class ShelfPacker(int width, int height, int spacing = 1)
{
    private readonly List<Shelf> shelves = [];
    private int nextShelfY;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Finds room for an item of that size; false when the page has none.</summary>
    public bool TryPack(int itemWidth, int itemHeight, out int x, out int y)
    {
        x = y = 0;
        if (itemWidth <= 0 || itemHeight <= 0 || itemWidth > Width || itemHeight > Height) return false;

        var best = -1;
        var bestWaste = int.MaxValue;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height < itemHeight || s.X + itemWidth > Width) continue;
            var waste = s.Height - itemHeight;
            if (waste < bestWaste)
            {
                best = i;
                bestWaste = waste;
            }
        }

        if (best < 0 || bestWaste > itemHeight / 2 + 1)
        {
            if (nextShelfY + itemHeight <= Height)
            {
                shelves.Add(new Shelf(nextShelfY, itemHeight, 0));
                nextShelfY += itemHeight + spacing;
                best = shelves.Count - 1;
            }
            else if (best < 0)
            {
                return false;
            }
        }

        var shelf = shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelves[best] = shelf with { X = shelf.X + itemWidth + spacing };
        return true;
    }

    /// <summary>Forgets every placed item.</summary>
    public void Reset()
    {
        shelves.Clear();
        nextShelfY = 0;
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
