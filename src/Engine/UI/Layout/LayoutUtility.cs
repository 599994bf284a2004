namespace Zumvo.Engine;

/// <summary>Reads the combined layout sizes of an object from its enabled <see cref="ILayoutElement"/>s (axis 0:
/// horizontal, 1: vertical). An object without elements answers 0.</summary>
public static class LayoutUtility
{
    private enum Property { Min, Preferred, Flexible }

    /// <summary>The object's minimum size along <paramref name="axis"/>.</summary>
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Property.Min);

    /// <summary>The object's preferred size along <paramref name="axis"/>, never below its minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(Get(rect, axis, Property.Min), Get(rect, axis, Property.Preferred));

    /// <summary>The object's flexible share along <paramref name="axis"/>.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Property.Flexible);

    /// <summary>True when a <see cref="LayoutElement"/> takes the object out of layout groups.</summary>
    public static bool IgnoresLayout(RectTransform rect) => rect.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    private static float Get(RectTransform rect, int axis, Property property)
    {
        var value = 0f;
        var priority = int.MinValue;
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            if (e is LayoutElement { IgnoreLayout: true }) continue;
            var v = (property, axis) switch
            {
                (Property.Min, 0) => e.MinWidth,
                (Property.Min, _) => e.MinHeight,
                (Property.Preferred, 0) => e.PreferredWidth,
                (Property.Preferred, _) => e.PreferredHeight,
                (_, 0) => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            if (v < 0 || float.IsNaN(v)) continue;
            if (e.LayoutPriority > priority)
            {
                value = v;
                priority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == priority && v > value) value = v;
        }
        return value;
    }
}
