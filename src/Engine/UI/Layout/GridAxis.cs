namespace Zumvo.Engine;

/// <summary>The direction a <see cref="GridLayoutGroup"/> fills first: along rows or down columns.</summary>
public enum GridAxis
{
    Horizontal,
    Vertical,
}
