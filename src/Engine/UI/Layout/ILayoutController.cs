namespace Zumvo.Engine;

/// <summary>A component that sets rectangle sizes and positions during <see cref="LayoutSystem.Rebuild(World)"/>: widths
/// first for the whole tree, parents before children, then heights.</summary>
public interface ILayoutController
{
    /// <summary>Sets widths and x positions of what this controller drives.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets heights and y positions of what this controller drives.</summary>
    void SetLayoutVertical();
}
