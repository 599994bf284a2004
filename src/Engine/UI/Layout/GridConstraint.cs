namespace Zumvo.Engine;

/// <summary>How a <see cref="GridLayoutGroup"/> decides its column and row counts.</summary>
public enum GridConstraint
{
    /// <summary>As many cells per row (or column) as fit the rectangle.</summary>
    Flexible,

    /// <summary>Exactly <see cref="GridLayoutGroup.ConstraintCount"/> columns.</summary>
    FixedColumnCount,

    /// <summary>Exactly <see cref="GridLayoutGroup.ConstraintCount"/> rows.</summary>
    FixedRowCount,
}
