namespace Zumvo.Engine;

/// <summary>Which way the value of a <see cref="Slider"/> or <see cref="Scrollbar"/> grows on the canvas.</summary>
public enum SliderDirection
{
    /// <summary>Minimum at the left edge.</summary>
    LeftToRight,

    /// <summary>Minimum at the right edge.</summary>
    RightToLeft,

    /// <summary>Minimum at the bottom edge.</summary>
    BottomToTop,

    /// <summary>Minimum at the top edge.</summary>
    TopToBottom,
}
