namespace Zumvo.Engine;

/// <summary>
/// A named state: transform curves over <see cref="Length"/> seconds (positive), played once (holding its end)
/// or looping, at <see cref="Speed"/> times the animator's clock (0 holds the pose, e.g. for a pose driven by
/// <see cref="Animator3D.SetNormalizedTime"/>), with events at normalised times.
/// </summary>
public sealed class AnimatorState3D
{
    /// <summary>A state; a length that is not positive becomes 1 s.</summary>
    public AnimatorState3D(string name, float length, bool loop = false, float speed = 1f)
    {
        Name = name;
        Length = length > 0 && float.IsFinite(length) ? length : 1f;
        Loop = loop;
        Speed = float.IsFinite(speed) && speed > 0 ? speed : 0f;
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>Seconds of one pass of the clip.</summary>
    public float Length { get; }

    /// <summary>True when the clip repeats; otherwise it holds its last pose.</summary>
    public bool Loop { get; }

    /// <summary>Multiplies the animator's clock; never negative.</summary>
    public float Speed { get; }

    /// <summary>The transform curves, by child path.</summary>
    public List<TransformCurve3D> Curves { get; } = [];

    /// <summary>Events raised once per pass when playback reaches their time.</summary>
    public List<AnimatorEvent3D> Events { get; } = [];

    /// <summary>Adds a curve and returns this state.</summary>
    public AnimatorState3D With(TransformCurve3D curve)
    {
        Curves.Add(curve);
        return this;
    }

    /// <summary>Adds an event and returns this state.</summary>
    public AnimatorState3D On(string name, float normalizedTime, Action? callback = null)
    {
        Events.Add(new AnimatorEvent3D(name, normalizedTime, callback));
        return this;
    }
}
