namespace Zumvo.Engine;

/// <summary>A texture whose pixels are replaced often (camera frames) without reallocation.</summary>
public interface IDynamicTexture : ITexture
{
    /// <summary>Replaces all pixels with <paramref name="rgba"/> (Width × Height × 4 bytes, rows top to bottom).
    /// A buffer of another size is refused with false.</summary>
    bool Update(ReadOnlySpan<byte> rgba);
}
