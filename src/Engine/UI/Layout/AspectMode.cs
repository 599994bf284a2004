namespace Zumvo.Engine;

/// <summary>How an <see cref="AspectRatioFitter"/> keeps its rectangle at the aspect ratio.</summary>
public enum AspectMode
{
    /// <summary>The rectangle is left alone.</summary>
    None,

    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,

    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent, centred on the anchors.</summary>
    FitInParent,

    /// <summary>As small as covers the parent, centred on the anchors.</summary>
    EnvelopeParent,
}
