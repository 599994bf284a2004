namespace Zumvo.Engine;

/// <summary>Sprites a <see cref="Selectable"/> shows per state in <see cref="SelectableTransition.SpriteSwap"/>;
/// none keeps the graphic's own sprite.</summary>
public readonly record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Disabled)
{
    /// <summary>The sprite of <paramref name="state"/>, or none for the graphic's own.</summary>
    public Sprite? For(SelectableState state) => state switch
    {
        SelectableState.Highlighted => Highlighted,
        SelectableState.Pressed => Pressed,
        SelectableState.Disabled => Disabled,
        _ => null,
    };
}
