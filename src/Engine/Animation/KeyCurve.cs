namespace Zumvo.Engine;

/// <summary>How a keyframe track moves from one key to the next: at even speed, eased, or not at all until the next key (stepped).</summary>
public readonly record struct KeyCurve(bool IsStepped, Ease Ease)
{
    /// <summary>Even speed between keys.</summary>
    public static readonly KeyCurve Linear = new(false, Ease.Linear);

    /// <summary>Holds the key's value until the next key.</summary>
    public static readonly KeyCurve Stepped = new(true, Ease.Linear);

    /// <summary>Moves along an easing curve between keys.</summary>
    public static KeyCurve Eased(Ease ease) => new(false, ease);

    /// <summary>The share of the way to the next key's value at <paramref name="t"/> (0..1) of the time between the keys.</summary>
    public float Apply(float t) => IsStepped ? 0f : Easing.Evaluate(Ease, t);
}
