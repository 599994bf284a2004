namespace Zumvo.Engine;

/// <summary>Draws a region of a texture (camera frames, render targets) over its rectangle; a negative UV width
/// or height mirrors it. Without a texture it draws a flat colour.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture drawn; none draws a flat rectangle.</summary>
    public ITexture? Texture { get; set; }

    /// <summary>The texture region, UVs 0..1 with origin top-left; (1, 0, -1, 1) shows it mirrored left to right.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Resizes the rectangle to the texture region's size in pixels (anchors collapsed to their minimum).</summary>
    public void SetNativeSize()
    {
        if (Texture is not { } t) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(MathF.Abs(UvRect.Width) * t.Width, MathF.Abs(UvRect.Height) * t.Height);
    }

    /// <inheritdoc />
    public override void PopulateMesh(UiMesh mesh, Color tint)
    {
        mesh.SetTexture(Texture);
        mesh.AddRect(RectTransform.Rect, UvRect, tint);
    }
}
