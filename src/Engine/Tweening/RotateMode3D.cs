namespace Zumvo.Engine;

/// <summary>How a rotation tween of a <see cref="Transform3D"/> goes from its start to its end angles.</summary>
public enum RotateMode3D
{
    /// <summary>The shortest way to the end orientation, never more than half a turn about any axis.</summary>
    Fast,

    /// <summary>Each Euler angle goes from its start value to the end value as given, so 720 on z turns twice.</summary>
    FastBeyond360,
}
