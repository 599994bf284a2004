using System.Numerics;

namespace Zumvo.Engine;

/// <summary>Rotations for tweens: spherical interpolation along the shortest arc; adding composes (a, then b).</summary>
internal sealed class QuaternionMath : TweenMath<Quaternion>
{
    public static readonly QuaternionMath Instance = new();

    public override Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        if (t is >= 0f and <= 1f) return Quaternion.Slerp(a, b, t);
        // Overshooting eases: go on past the end (or back before the start) about the same axis.
        var step = Quaternion.Concatenate(Quaternion.Inverse(a), b);
        var angle = 2f * MathF.Acos(Math.Clamp(step.W, -1f, 1f));
        var sin = MathF.Sqrt(Math.Max(0f, 1f - step.W * step.W));
        if (sin < 1e-6f) return a;
        var axis = new Vector3(step.X, step.Y, step.Z) / sin;
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(axis, angle * t), a));
    }

    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));
}
