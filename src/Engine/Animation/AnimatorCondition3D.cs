namespace Zumvo.Engine;

/// <summary>One condition of a transition: a bool parameter equal to <see cref="Value"/>, or a trigger that is set (and consumed when the transition is taken).</summary>
public readonly record struct AnimatorCondition3D(string Parameter, bool IsTrigger, bool Value)
{
    /// <summary>Holds while bool <paramref name="parameter"/> equals <paramref name="value"/>.</summary>
    public static AnimatorCondition3D BoolEquals(string parameter, bool value) => new(parameter, false, value);

    /// <summary>Holds while trigger <paramref name="parameter"/> is set.</summary>
    public static AnimatorCondition3D Trigger(string parameter) => new(parameter, true, true);
}
