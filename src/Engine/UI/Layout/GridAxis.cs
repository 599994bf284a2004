namespace Zumvo.Engine;

/// <summary>The direction a <see cref="GridLayoutGroup"/> fills first: along rows or down columns.</summary>
public enum GridAxis
{
    /// <summary>Fill each row, then the next.</summary>
    Horizontal,

    /// <summary>Fill each column, then the next.</summary>
    Vertical,
}
