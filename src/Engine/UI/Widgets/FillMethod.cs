namespace Zumvo.Engine;

/// <summary>
/// The shape a filled <see cref="Image"/> reveals. <see cref="Image.FillOrigin"/> picks where the fill starts:
/// Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial90 the centre corner 0 bottom-left,
/// 1 top-left, 2 top-right, 3 bottom-right; Radial180 the centre edge 0 bottom, 1 left, 2 top, 3 right;
/// Radial360 the starting side 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum FillMethod
{
    /// <summary>A strip growing from the left or right edge.</summary>
    Horizontal,

    /// <summary>A strip growing from the bottom or top edge.</summary>
    Vertical,

    /// <summary>A quarter turn about a corner.</summary>
    Radial90,

    /// <summary>A half turn about the middle of an edge.</summary>
    Radial180,

    /// <summary>A full turn about the centre.</summary>
    Radial360,
}
