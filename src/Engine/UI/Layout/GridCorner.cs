namespace Zumvo.Engine;

/// <summary>The corner of a <see cref="GridLayoutGroup"/> where the first child goes.</summary>
public enum GridCorner
{
    /// <summary>First child top-left.</summary>
    UpperLeft,

    /// <summary>First child top-right.</summary>
    UpperRight,

    /// <summary>First child bottom-left.</summary>
    LowerLeft,

    /// <summary>First child bottom-right.</summary>
    LowerRight,
}
