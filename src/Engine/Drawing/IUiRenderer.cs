namespace Zumvo.Engine;

/// <summary>
/// Draws UI geometry in canvas pixels (origin top-left, y down). Calls draw in order; later is on top.
/// Geometry is triangles; a texture of none draws flat colour.
/// </summary>
public interface IUiRenderer
{
    /// <summary>Width and height of the canvas in pixels.</summary>
    (float Width, float Height) Size { get; }

    /// <summary>Screen pixels per canvas pixel: text is sharpest with glyphs asked for at size × PixelScale.</summary>
    float PixelScale => 1;

    /// <summary>Draws triangles (three vertices each) with one texture.</summary>
    void DrawTriangles(ITexture? texture, ReadOnlySpan<UiVertex> vertices);

    /// <summary>Restricts drawing to a rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
