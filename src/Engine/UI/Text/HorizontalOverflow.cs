namespace Zumvo.Engine;

/// <summary>What text does with lines wider than its rectangle.</summary>
public enum HorizontalOverflow
{
    /// <summary>Break lines at word boundaries (any character for CJK) to fit the width.</summary>
    Wrap,

    /// <summary>Lines only break at explicit newlines and may extend past the rectangle.</summary>
    Overflow,
}
