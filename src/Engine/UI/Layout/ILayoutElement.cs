namespace Zumvo.Engine;

/// <summary>
/// A component that tells layout groups and fitters how big its object wants to be. Negative values mean
/// "no opinion". When several elements on one object answer, the highest <see cref="LayoutPriority"/> wins and,
/// among equals, the largest value. The calculate calls come before the sizes are read, children first.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Smallest width the object can take.</summary>
    float MinWidth { get; }

    /// <summary>Width the object would like when there is room.</summary>
    float PreferredWidth { get; }

    /// <summary>Share of extra width the object takes relative to its siblings (0: none).</summary>
    float FlexibleWidth { get; }

    /// <summary>Smallest height the object can take.</summary>
    float MinHeight { get; }

    /// <summary>Height the object would like when there is room (at its current width).</summary>
    float PreferredHeight { get; }

    /// <summary>Share of extra height the object takes relative to its siblings (0: none).</summary>
    float FlexibleHeight { get; }

    /// <summary>Which of several elements on one object is asked (higher wins).</summary>
    int LayoutPriority { get; }

    /// <summary>Computes the horizontal sizes; called after the children's.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical sizes; called after the children's and after all widths are set.</summary>
    void CalculateLayoutInputVertical();
}
