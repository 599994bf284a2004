namespace Zumvo.Engine;

/// <summary>
/// How a mesh's surface looks: <see cref="Color"/> (straight alpha) times an optional texture, lit by the
/// world's directional and ambient light unless <see cref="Unlit"/>. A material is transparent, drawn after
/// the opaque ones from back to front without writing depth, when its colour's alpha times
/// <see cref="Alpha"/> is below one or <see cref="Transparent"/> is set (for textures with see-through parts).
/// </summary>
public sealed class Material3D
{
    private float alpha = 1f;

    /// <summary>Base colour; white by default.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Texture multiplied with the colour, sampled at the mesh's uvs, or none.</summary>
    public ITexture? Texture { get; set; }

    /// <summary>Opacity multiplied with the colour's alpha, clamped to [0, 1] (for fades).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Draws the colour as it is, without light.</summary>
    public bool Unlit { get; set; }

    /// <summary>Forces the transparent pass even at full opacity.</summary>
    public bool Transparent { get; set; }

    /// <summary>Adds the colour onto what is behind (a glow) instead of covering it; such a material is always transparent.</summary>
    public bool Additive { get; set; }

    /// <summary>Opacity as drawn: the colour's alpha times <see cref="Alpha"/>.</summary>
    public float EffectiveAlpha => Color.A / 255f * alpha;

    /// <summary>True when the material is drawn in the transparent pass.</summary>
    public bool IsTransparent => Transparent || Additive || EffectiveAlpha < 1f;

    /// <summary>A new material with the same settings (the texture is shared).</summary>
    public Material3D Clone() => new() { Color = Color, Texture = Texture, Alpha = alpha, Unlit = Unlit, Transparent = Transparent, Additive = Additive };
}
