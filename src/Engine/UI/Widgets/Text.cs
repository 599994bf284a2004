using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A block of text drawn from font glyphs, with inline colour, size and bold tags when <see cref="RichText"/>
/// is on. The layout is cached and rebuilt only when the content, a setting, the font or the rectangle
/// changes; drawing an unchanged text allocates nothing. Without a font (no <see cref="IGraphics"/> service)
/// it draws nothing and reports preferred sizes from an estimate.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private readonly TextGenerator generator = new();
    private readonly TextGenerator measure = new();
    private string content = "";
    private bool layoutValid;
    private string layoutContent = "";
    private TextSettings layoutSettings;
    private bool widthValid;
    private string widthContent = "";
    private TextSettings widthSettings;
    private float preferredWidth;
    private bool heightValid;
    private string heightContent = "";
    private TextSettings heightSettings;
    private float preferredHeight;

    /// <summary>The text as written (with tags when <see cref="RichText"/> is on); never null.</summary>
    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>Font to draw with; none uses the default font of the world's <see cref="IGraphics"/>.</summary>
    public IFont? Font { get; set; }

    /// <summary>Face for bold text; none uses the bold font of <see cref="IGraphics"/> when <see cref="Font"/> is
    /// not set, else <see cref="Font"/> itself.</summary>
    public IFont? BoldFont { get; set; }

    /// <summary>Pixel size outside size tags (and the largest size best fit tries).</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>Where the text block sits in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Factor on the distance between baselines.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>Whether tags in <see cref="Content"/> are interpreted.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Bold face for the whole text.</summary>
    public bool Bold { get; set; }

    /// <summary>Wrap lines to the width or let them run past it.</summary>
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;

    /// <summary>Drop lines below the rectangle or draw them anyway.</summary>
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;

    /// <summary>Shrink the sizes until the text fits the rectangle, down to <see cref="MinFontSize"/>.</summary>
    public bool BestFit { get; set; }

    /// <summary>Smallest base size best fit may use.</summary>
    public float MinFontSize { get; set; } = 10;

    /// <summary>Shift of the drawn glyphs in the text's space (editing fields scroll with it).</summary>
    internal Vector2 ScrollOffset { get; set; }

    /// <summary>When set, glyphs that would cross the left or right edge after scrolling are not drawn.</summary>
    internal bool ClipHorizontally { get; set; }

    /// <summary>The layout for the current content, settings and rectangle (rebuilt if out of date).</summary>
    public TextGenerator Generator
    {
        get
        {
            EnsureLayout();
            return generator;
        }
    }

    /// <summary>Content width when lines break only at newlines.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = Settings() with { Rect = default, BestFit = false };
            if (!widthValid || s != widthSettings || !string.Equals(widthContent, content, StringComparison.Ordinal))
            {
                preferredWidth = measure.GetPreferredWidth(content, s);
                widthSettings = s;
                widthContent = content;
                widthValid = true;
            }
            return preferredWidth;
        }
    }

    /// <summary>Height of all lines at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var s = Settings();
            s = s with { Rect = new RectF(0, 0, s.HorizontalOverflow == HorizontalOverflow.Wrap ? s.Rect.Width : 0, 0), BestFit = false, VerticalOverflow = VerticalOverflow.Overflow };
            if (!heightValid || s != heightSettings || !string.Equals(heightContent, content, StringComparison.Ordinal))
            {
                preferredHeight = measure.GetPreferredHeight(content, s);
                heightSettings = s;
                heightContent = content;
                heightValid = true;
            }
            return preferredHeight;
        }
    }

    /// <summary>Always 0: text can be squeezed.</summary>
    public float MinWidth => 0;

    /// <summary>Always 0: text can be squeezed.</summary>
    public float MinHeight => 0;

    /// <summary>No opinion (-1).</summary>
    public float FlexibleWidth => -1;

    /// <summary>No opinion (-1).</summary>
    public float FlexibleHeight => -1;

    /// <summary>0, below <see cref="LayoutElement"/>.</summary>
    public int LayoutPriority => 0;

    /// <summary>Nothing to do: sizes are measured when read and cached.</summary>
    public void CalculateLayoutInputHorizontal() { }

    /// <summary>Nothing to do: sizes are measured when read and cached.</summary>
    public void CalculateLayoutInputVertical() { }

    /// <summary>One textured quad per visible glyph, tinted; colour tags replace the tint's colour and keep its alpha.</summary>
    public override void PopulateMesh(UiMesh mesh, Color tint)
    {
        EnsureLayout();
        var quads = generator.Quads;
        var offset = ScrollOffset;
        var rect = RectTransform.Rect;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var r = q.Rect;
            if (offset != Vector2.Zero) r = r with { X = r.X + offset.X, Y = r.Y + offset.Y };
            // Unscrolled, the first glyph starts at the left edge and may overhang it by its bearing: it stays.
            if (ClipHorizontally && ((offset.X < 0 && r.X < rect.X - 0.5f) || r.XMax > rect.XMax + 0.5f)) continue;
            var color = q.Color is { } c ? c with { A = (byte)(c.A * tint.A / 255) } : tint;
            mesh.SetTexture(q.Texture);
            mesh.AddRect(r, q.Uv, color);
        }
    }

    private void EnsureLayout()
    {
        var s = Settings();
        if (layoutValid && s == layoutSettings && string.Equals(layoutContent, content, StringComparison.Ordinal)) return;
        generator.Populate(content, s);
        layoutSettings = s;
        layoutContent = content;
        layoutValid = true;
    }

    private TextSettings Settings()
    {
        var graphics = World.GetService<IGraphics>();
        var font = Font ?? graphics?.DefaultFont;
        var bold = BoldFont ?? (Font is null ? graphics?.BoldFont : Font);
        return new TextSettings
        {
            Font = font,
            BoldFont = bold,
            FontSize = FontSize,
            Rect = RectTransform.Rect,
            Alignment = Alignment,
            LineSpacing = LineSpacing,
            RichText = RichText,
            Bold = Bold,
            HorizontalOverflow = HorizontalOverflow,
            VerticalOverflow = VerticalOverflow,
            BestFit = BestFit,
            MinFontSize = MinFontSize,
        };
    }
}
