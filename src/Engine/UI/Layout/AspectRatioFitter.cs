namespace Zumvo.Engine;

/// <summary>Keeps its rectangle at <see cref="AspectRatio"/> (width ÷ height): one side follows the other, or the
/// rectangle fits inside or covers its parent (which sets its anchors to stretch and its position to 0).</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    private float aspectRatio = 1;

    /// <summary>What is adjusted to keep the ratio.</summary>
    public AspectMode AspectMode { get; set; } = AspectMode.None;

    /// <summary>Width ÷ height; kept between 0.001 and 1000.</summary>
    public float AspectRatio
    {
        get => aspectRatio;
        set => aspectRatio = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1000f) : 1f;
    }

    /// <summary>Height-controls-width, fit and envelope modes.</summary>
    public void SetLayoutHorizontal()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        switch (AspectMode)
        {
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(0, rt.Height * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitParent(rt);
                break;
        }
    }

    /// <summary>Width-controls-height mode.</summary>
    public void SetLayoutVertical()
    {
        if (AspectMode == AspectMode.WidthControlsHeight && GetComponent<RectTransform>() is { } rt)
            rt.SetSizeWithCurrentAnchors(1, rt.Width / aspectRatio);
    }

    private void FitParent(RectTransform rt)
    {
        var parent = rt.ParentRect?.Size ?? rt.Size;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        var widthLimited = parent.Y * aspectRatio < parent.X;
        if (widthLimited ^ (AspectMode == AspectMode.FitInParent))
            rt.SizeDelta = new System.Numerics.Vector2(0, parent.X / aspectRatio - parent.Y);
        else
            rt.SizeDelta = new System.Numerics.Vector2(parent.Y * aspectRatio - parent.X, 0);
    }
}
