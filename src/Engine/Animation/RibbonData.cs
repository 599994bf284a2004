namespace Zumvo.Engine;

/// <summary>
/// A slot drawn as a strip of constant width along a curve: from the origin of bone <see cref="From"/> to that of
/// <see cref="To"/>, passing through the origin of <see cref="Via"/> halfway (a quadratic curve), in
/// <see cref="Segments"/> pieces. The slot's picture, if any, is stretched along the strip (its left edge at
/// <see cref="From"/>, its top edge on the strip's left-hand side).
/// </summary>
public sealed class RibbonData
{
    internal RibbonData(int from, int to, int via, float width, int segments)
    {
        From = from;
        To = to;
        Via = via;
        Width = width;
        Segments = segments;
    }

    /// <summary>Bone index where the strip starts.</summary>
    public int From { get; }

    /// <summary>Bone index where the strip ends.</summary>
    public int To { get; }

    /// <summary>Bone index the strip passes through halfway.</summary>
    public int Via { get; }

    /// <summary>Width across the strip, in skeleton units.</summary>
    public float Width { get; }

    /// <summary>Number of straight pieces the curve is drawn with.</summary>
    public int Segments { get; }
}
