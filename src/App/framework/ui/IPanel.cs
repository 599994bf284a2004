using Zumvo.Engine;

namespace Plinth;

/// <summary>Base of every panel: a screen made from a template, kept and shown or hidden by type.</summary>
public abstract class IPanel : Component
{
    public abstract void Open();

    public abstract void Close();

    public abstract void Refresh();

    /// <summary>Width of the default canvas's rectangle; 0 without a UI manager or canvas.</summary>
    public float GetCanvasWidth() => UIManager.Of(World)?.defaultCanvas?.RectTransform.Width ?? 0f;

    /// <summary>Height of the default canvas's rectangle; 0 without a UI manager or canvas.</summary>
    public float GetCanvasHeight() => UIManager.Of(World)?.defaultCanvas?.RectTransform.Height ?? 0f;

    /// <summary>Shows or hides the panel's own object (the simple panels' Open and Close).</summary>
    protected void SetShown(bool shown) => GameObject.SetActive(shown);
}
