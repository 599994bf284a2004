namespace Zumvo.Engine;

/// <summary>A graphic whose sprite a <see cref="Selectable"/> may swap to show its state.</summary>
public interface ISpriteSwapTarget
{
    /// <summary>The sprite drawn.</summary>
    Sprite? Sprite { get; set; }
}
