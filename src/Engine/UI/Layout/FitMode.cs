namespace Zumvo.Engine;

/// <summary>What a <see cref="ContentSizeFitter"/> sizes an axis to.</summary>
public enum FitMode
{
    /// <summary>The axis is left alone.</summary>
    Unconstrained,

    /// <summary>The object's minimum size.</summary>
    MinSize,

    /// <summary>The object's preferred size.</summary>
    PreferredSize,
}
