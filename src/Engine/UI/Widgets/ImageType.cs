namespace Zumvo.Engine;

/// <summary>How an <see cref="Image"/> draws its sprite into its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners at their size, edges stretched along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>A part of the sprite, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,

    /// <summary>The whole sprite (borders ignored) repeated at its native size from the bottom-left corner, cut at the far edges.</summary>
    Tiled,
}
