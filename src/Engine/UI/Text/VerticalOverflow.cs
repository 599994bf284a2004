namespace Zumvo.Engine;

/// <summary>What text does with lines below the bottom of its rectangle.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit completely are dropped (the first line is always kept).</summary>
    Truncate,

    /// <summary>All lines are drawn, past the rectangle if need be.</summary>
    Overflow,
}
