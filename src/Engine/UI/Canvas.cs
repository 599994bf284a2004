using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Root of a UI tree drawn on the screen canvas. Root canvases take the reference size and draw in order of
/// <see cref="SortingOrder"/> (ties: the order they were enabled). A nested canvas with
/// <see cref="OverrideSorting"/> draws as its own layer; otherwise it is part of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvas size in pixels every UI is laid out against.</summary>
    public static readonly Vector2 ReferenceSize = new(720, 1280);

    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw as a separate layer at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>True when this canvas draws as its own layer.</summary>
    public bool IsLayer => OverrideSorting || GameObject.Parent?.GetComponentInParent<Canvas>() is null;

    internal long EnableOrder { get; private set; }

    private static long enableCounter;

    protected override void Awake()
    {
        var rt = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        if (GameObject.Parent?.GetComponent<RectTransform>() is null) rt.SizeDelta = ReferenceSize;
    }

    protected override void OnEnable() => EnableOrder = Interlocked.Increment(ref enableCounter);

    /// <summary>The canvas's rect transform.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>()!;
}
