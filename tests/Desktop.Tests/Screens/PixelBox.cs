namespace Zumvo.Desktop.Tests.Screens;

/// <summary>A rectangle of whole pixels: <see cref="Left"/> and <see cref="Top"/> inside, <see cref="Right"/> and <see cref="Bottom"/> just outside.</summary>
internal readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public int Width => Math.Max(0, Right - Left);

    public int Height => Math.Max(0, Bottom - Top);

    public PixelBox Intersect(PixelBox other) =>
        new(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));

    public override string ToString() => $"({Left},{Top})-({Right},{Bottom})";
}
