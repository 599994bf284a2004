using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A region of a texture drawn by images: its rectangle in texture pixels (origin top-left) and, for
/// nine-slice drawing, the border widths left, bottom, right, top in pixels.
/// </summary>
public sealed class Sprite
{
    public Sprite(ITexture texture, string name, RectF? rect = null, Vector4 border = default)
    {
        Texture = texture;
        Name = name;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public ITexture Texture { get; }

    public string Name { get; }

    /// <summary>Region in texture pixels, origin top-left.</summary>
    public RectF Rect { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Native size in pixels.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The region as texture coordinates (0..1, origin top-left).</summary>
    public RectF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
