namespace Zumvo.Engine;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle (axis-aligned
/// bounds on the canvas).</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}
