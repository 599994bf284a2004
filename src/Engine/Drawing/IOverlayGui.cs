namespace Zumvo.Engine;

/// <summary>A component that draws immediate-mode content over every canvas (splashes, debug overlays); see <see cref="World.DrawOverlayGui"/>.</summary>
public interface IOverlayGui
{
    /// <summary>Draws in canvas pixels after all canvases of the frame.</summary>
    void OnOverlayGui(IImmediateGui gui);
}
