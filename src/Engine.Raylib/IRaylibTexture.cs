namespace Zumvo.Engine.Raylib;

/// <summary>What the renderer needs of a texture made by this backend.</summary>
internal interface IRaylibTexture
{
    /// <summary>The GL texture id; 0 once disposed (nothing is drawn then).</summary>
    uint TextureId { get; }

    /// <summary>True when the rows are stored bottom-up (render targets), so V is mirrored when drawing.</summary>
    bool FlipY { get; }
}
