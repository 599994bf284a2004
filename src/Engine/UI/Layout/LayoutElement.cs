namespace Zumvo.Engine;

/// <summary>Overrides the layout sizes of its object (values below zero leave them to the other elements) or takes
/// the object out of its parent's layout group altogether.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>When set, layout groups skip this object (its rectangle is left alone).</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Minimum width; below zero: not overridden.</summary>
    public float MinWidth { get; set; } = -1;

    /// <summary>Minimum height; below zero: not overridden.</summary>
    public float MinHeight { get; set; } = -1;

    /// <summary>Preferred width; below zero: not overridden.</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>Preferred height; below zero: not overridden.</summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Flexible width share; below zero: not overridden.</summary>
    public float FlexibleWidth { get; set; } = -1;

    /// <summary>Flexible height share; below zero: not overridden.</summary>
    public float FlexibleHeight { get; set; } = -1;

    /// <summary>Higher than the built-in elements (text, image, groups), which answer with 0.</summary>
    public int LayoutPriority { get; set; } = 1;

    /// <summary>Nothing to compute: the values are set directly.</summary>
    public void CalculateLayoutInputHorizontal() { }

    /// <summary>Nothing to compute: the values are set directly.</summary>
    public void CalculateLayoutInputVertical() { }
}
