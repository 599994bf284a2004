using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Draws a <see cref="Sprite"/> (or a flat colour when it has none) into its rectangle: stretched, nine-sliced,
/// partly filled or tiled. Its preferred size is the sprite's native size.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float fillAmount = 1f;

    /// <summary>The picture; none draws a flat rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Simple, sliced, filled or tiled drawing.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Sliced: whether the centre cell is drawn.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Filled: the shape that is revealed.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Filled: where the fill starts; see <see cref="Engine.FillMethod"/> for the values per method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Filled: the revealed part, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Filled radially: sweep clockwise (else counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Simple and filled: draw the sprite at its own aspect ratio inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Resizes the rectangle to the sprite's native size (anchors collapsed to their minimum).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } sprite) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = sprite.Size;
    }

    /// <inheritdoc />
    public override void PopulateMesh(UiMesh mesh, Color tint)
    {
        var rect = RectTransform.Rect;
        var sprite = Sprite;
        mesh.SetTexture(sprite?.Texture);
        var uv = sprite?.Uv ?? new RectF(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
            {
                var b = sprite.Border;
                var t = sprite.Texture;
                var uvBorder = new Vector4(b.X / t.Width, b.Y / t.Height, b.Z / t.Width, b.W / t.Height);
                ImageGeometry.Sliced(mesh, rect, uv, b, uvBorder, FillCenter, tint);
                break;
            }
            case ImageType.Tiled when sprite is not null:
                ImageGeometry.Tiled(mesh, rect, uv, sprite.Size, tint);
                break;
            case ImageType.Filled:
                ImageGeometry.Filled(mesh, Aspect(rect, sprite), uv, FillMethod, FillOrigin, fillAmount, FillClockwise, tint);
                break;
            default:
                mesh.AddRect(Type == ImageType.Simple ? Aspect(rect, sprite) : rect, uv, tint);
                break;
        }
    }

    /// <summary>0: an image can shrink to nothing.</summary>
    public float MinWidth => 0;

    /// <summary>0: an image can shrink to nothing.</summary>
    public float MinHeight => 0;

    /// <summary>The sprite's native width (0 without one).</summary>
    public float PreferredWidth => Sprite?.Size.X ?? 0;

    /// <summary>The sprite's native height (0 without one).</summary>
    public float PreferredHeight => Sprite?.Size.Y ?? 0;

    /// <summary>No opinion (-1).</summary>
    public float FlexibleWidth => -1;

    /// <summary>No opinion (-1).</summary>
    public float FlexibleHeight => -1;

    /// <summary>0, below <see cref="LayoutElement"/>.</summary>
    public int LayoutPriority => 0;

    /// <summary>Nothing to compute.</summary>
    public void CalculateLayoutInputHorizontal() { }

    /// <summary>Nothing to compute.</summary>
    public void CalculateLayoutInputVertical() { }

    private RectF Aspect(RectF rect, Sprite? sprite)
    {
        if (!PreserveAspect || sprite is null || sprite.Size.X <= 0 || sprite.Size.Y <= 0 || rect.Height <= 0) return rect;
        var spriteRatio = sprite.Size.X / sprite.Size.Y;
        var pivot = RectTransform.Pivot;
        if (rect.Width / rect.Height > spriteRatio)
        {
            var w = rect.Height * spriteRatio;
            return rect with { X = rect.X + (rect.Width - w) * pivot.X, Width = w };
        }
        var h = rect.Width / spriteRatio;
        return rect with { Y = rect.Y + (rect.Height - h) * pivot.Y, Height = h };
    }
}
