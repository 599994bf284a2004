namespace Zumvo.Engine;

/// <summary>
/// Runs the layout of every active object tree of a world, once per frame before drawing: horizontal sizes
/// bottom-up, then widths and x positions top-down (an object's own fitters before the groups that arrange
/// its children), then the same for heights, so wrapped texts measure their height at their final width.
/// Only enabled components of active objects take part. Allocates nothing.
/// </summary>
public static class LayoutSystem
{
    /// <summary>Lays out all scenes of <paramref name="world"/>.</summary>
    public static void Rebuild(World world)
    {
        var scenes = world.Scenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++) Rebuild(roots[r]);
        }
    }

    /// <summary>Lays out one object tree.</summary>
    public static void Rebuild(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        Calculate(root, 0);
        Set(root, 0);
        Calculate(root, 1);
        Set(root, 1);
    }

    private static void Calculate(GameObject node, int axis)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy) Calculate(children[i], axis);
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Set(GameObject node, int axis)
    {
        var components = node.Components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !components[i].IsActiveAndEnabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy) Set(children[i], axis);
        }
    }
}
