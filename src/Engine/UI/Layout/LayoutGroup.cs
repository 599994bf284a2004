using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Base of components that arrange their children's rectangles. The children taking part are the active ones
/// with a rect transform not marked <see cref="LayoutElement.IgnoreLayout"/>; arranged children get their
/// anchors set to the parent's top-left corner on the axes the group drives. The group's own preferred sizes
/// (for fitters and outer groups) come from its children.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private Vector2 totalMin;
    private Vector2 totalPreferred;
    private Vector2 totalFlexible;

    /// <summary>The children arranged by the last <see cref="CalculateLayoutInputHorizontal"/>, in order.</summary>
    protected List<RectTransform> RectChildren { get; } = [];

    /// <summary>Inner margins.</summary>
    public RectOffset Padding { get; set; }

    /// <summary>Where children sit when they take less room than the group has.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The group's rect transform (added when missing).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Smallest width that holds the children.</summary>
    public float MinWidth => totalMin.X;

    /// <summary>Width that gives every child its preferred width.</summary>
    public float PreferredWidth => totalPreferred.X;

    /// <summary>Sum (or largest) of the children's flexible widths.</summary>
    public float FlexibleWidth => totalFlexible.X;

    /// <summary>Smallest height that holds the children.</summary>
    public float MinHeight => totalMin.Y;

    /// <summary>Height that gives every child its preferred height.</summary>
    public float PreferredHeight => totalPreferred.Y;

    /// <summary>Sum (or largest) of the children's flexible heights.</summary>
    public float FlexibleHeight => totalFlexible.Y;

    /// <summary>0, below <see cref="LayoutElement"/>.</summary>
    public int LayoutPriority => 0;

    /// <summary>Collects the children to arrange; derived groups then compute their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } rt || LayoutUtility.IgnoresLayout(rt)) continue;
            RectChildren.Add(rt);
        }
    }

    /// <summary>Computes the vertical sizes from the children.</summary>
    public abstract void CalculateLayoutInputVertical();

    /// <summary>Sets the children's widths and x positions.</summary>
    public abstract void SetLayoutHorizontal();

    /// <summary>Sets the children's heights and y positions.</summary>
    public abstract void SetLayoutVertical();

    /// <summary>Records the group's own sizes along one axis.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = min;
            totalPreferred.X = preferred;
            totalFlexible.X = flexible;
        }
        else
        {
            totalMin.Y = min;
            totalPreferred.Y = preferred;
            totalFlexible.Y = flexible;
        }
    }

    /// <summary>The group's recorded minimum size along an axis.</summary>
    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;

    /// <summary>The group's recorded preferred size along an axis.</summary>
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;

    /// <summary>The group's recorded flexible size along an axis.</summary>
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>Padding on both sides of an axis.</summary>
    protected float PaddingOnAxis(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>Child alignment along an axis: 0 at the start (left or top), 0.5 centred, 1 at the end.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? TextGenerator.HorizontalFactor(ChildAlignment) : TextGenerator.VerticalFactor(ChildAlignment);

    /// <summary>Distance from the start edge (left or top) at which content of the given size begins, by alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + PaddingOnAxis(axis);
        var available = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the start edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        AnchorToTopLeft(child, axis);
        var d = child.SizeDelta;
        var p = child.AnchoredPosition;
        if (axis == 0)
        {
            d.X = size;
            p.X = pos + size * child.Pivot.X;
        }
        else
        {
            d.Y = size;
            p.Y = -pos - size * (1 - child.Pivot.Y);
        }
        child.SizeDelta = d;
        child.AnchoredPosition = p;
    }

    /// <summary>Places a child along an axis keeping its current size there.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.Width : child.Height);

    private static void AnchorToTopLeft(RectTransform child, int axis)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var size = child.Size;
        if (axis == 0)
        {
            if (min.X == 0 && max.X == 0) return;
            min.X = max.X = 0;
        }
        else
        {
            if (min.Y == 1 && max.Y == 1) return;
            min.Y = max.Y = 1;
        }
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.SizeDelta = axis == 0 ? child.SizeDelta with { X = size.X } : child.SizeDelta with { Y = size.Y };
    }
}
