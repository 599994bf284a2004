namespace Zumvo.Engine;

/// <summary>
/// The shape a filled <see cref="Image"/> reveals. <see cref="Image.FillOrigin"/> picks where the fill starts:
/// Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial90 the centre corner 0 bottom-left,
/// 1 top-left, 2 top-right, 3 bottom-right; Radial180 the centre edge 0 bottom, 1 left, 2 top, 3 right;
/// Radial360 the starting side 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}
