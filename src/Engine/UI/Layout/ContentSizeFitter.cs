namespace Zumvo.Engine;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements (a text, an image, a
/// layout group on the same object), per axis, keeping the anchors and the pivot.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    /// <summary>What the width follows.</summary>
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>What the height follows.</summary>
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>Sets the width.</summary>
    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    /// <summary>Sets the height.</summary>
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || GetComponent<RectTransform>() is not { } rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
