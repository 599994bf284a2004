namespace Zumvo.Engine;

/// <summary>Fades and blocks a UI subtree: alpha multiplies into every graphic below; non-interactable
/// groups take no clicks or drags; groups that do not block raycasts let pointers pass through.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity multiplied into the subtree, clamped to 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
