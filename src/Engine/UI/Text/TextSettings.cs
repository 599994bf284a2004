namespace Zumvo.Engine;

/// <summary>
/// Everything a <see cref="TextGenerator"/> lays text out with. Value equality: two equal settings and the same
/// string give the same layout, which is how texts know when to rebuild.
/// </summary>
public readonly record struct TextSettings
{
    /// <summary>Default settings: no font, size 24, upper-left, wrapping and truncating, rich text on.</summary>
    public TextSettings() { }

    /// <summary>Regular face; none lays out with an estimate and produces no glyphs (headless runs).</summary>
    public IFont? Font { get; init; }

    /// <summary>Face for bold text; none uses <see cref="Font"/>.</summary>
    public IFont? BoldFont { get; init; }

    /// <summary>Pixel size of text outside size tags.</summary>
    public float FontSize { get; init; } = 24;

    /// <summary>The rectangle to lay out in, in the text's own space (y up).</summary>
    public RectF Rect { get; init; }

    /// <summary>Position of the text block in <see cref="Rect"/>.</summary>
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;

    /// <summary>Factor on the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1;

    /// <summary>Whether tags are interpreted (<see cref="RichText"/>) or shown as written.</summary>
    public bool RichText { get; init; } = true;

    /// <summary>Bold for the whole text.</summary>
    public bool Bold { get; init; }

    /// <summary>Wrap lines to the rectangle's width or only at newlines.</summary>
    public HorizontalOverflow HorizontalOverflow { get; init; } = HorizontalOverflow.Wrap;

    /// <summary>Drop the lines below the rectangle or keep them.</summary>
    public VerticalOverflow VerticalOverflow { get; init; } = VerticalOverflow.Truncate;

    /// <summary>Shrink every size in proportion (whole pixels for the base size) until the text fits the rectangle.</summary>
    public bool BestFit { get; init; }

    /// <summary>Smallest base size best fit goes down to.</summary>
    public float MinFontSize { get; init; } = 10;
}
