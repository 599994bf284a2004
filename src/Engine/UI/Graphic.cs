namespace Zumvo.Engine;

/// <summary>
/// Base of everything a canvas draws. A graphic fills a <see cref="UiMesh"/> in its object's space each time
/// it is drawn; its colour (with alpha) tints the whole of it, and canvas groups above multiply their alpha in.
/// With <see cref="RaycastTarget"/> it takes pointer hits inside its rectangle.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    /// <summary>Tint and opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rect transform (added when missing).</summary>
    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Builds this graphic's geometry in its own space (y up), tinted with <paramref name="tint"/>.</summary>
    public abstract void PopulateMesh(UiMesh mesh, Color tint);

    /// <summary>True when a canvas-pixel point hits the graphic; by default anywhere inside its rectangle.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    protected override void Awake() => _ = RectTransform;
}
