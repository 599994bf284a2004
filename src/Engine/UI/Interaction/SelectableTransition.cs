namespace Zumvo.Engine;

/// <summary>How a <see cref="Selectable"/> shows its state on its target graphic.</summary>
public enum SelectableTransition
{
    /// <summary>The target graphic is left alone.</summary>
    None,

    /// <summary>The target graphic's colour is its own colour tinted by the state colour, faded in real time.</summary>
    ColorTint,

    /// <summary>The target graphic (an <see cref="ISpriteSwapTarget"/>) shows the state's sprite, at once.</summary>
    SpriteSwap,
}
