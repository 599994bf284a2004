namespace Zumvo.Engine;

/// <summary>Tints of a <see cref="Selectable"/> per state (multiplied into the target graphic's own colour)
/// and the real seconds a change of tint takes.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration)
{
    /// <summary>White, light grey on hover, grey when pressed, half-transparent grey when disabled; 0.1 s fades.</summary>
    public static readonly ColorBlock Default = new(
        Color.White, new Color(245, 245, 245), new Color(200, 200, 200), new Color(200, 200, 200, 128), 0.1f);

    /// <summary>The tint of <paramref name="state"/>.</summary>
    public Color For(SelectableState state) => state switch
    {
        SelectableState.Highlighted => Highlighted,
        SelectableState.Pressed => Pressed,
        SelectableState.Disabled => Disabled,
        _ => Normal,
    };
}
