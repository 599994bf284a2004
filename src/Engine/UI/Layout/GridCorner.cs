namespace Zumvo.Engine;

/// <summary>The corner of a <see cref="GridLayoutGroup"/> where the first child goes.</summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}
