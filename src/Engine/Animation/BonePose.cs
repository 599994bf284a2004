using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A bone's transform relative to its parent (y up): scale, then rotate counter-clockwise by
/// <see cref="Rotation"/> degrees, then move by (<see cref="X"/>, <see cref="Y"/>). Also the offset of a slot's
/// picture from its bone.
/// </summary>
public readonly record struct BonePose(float X, float Y, float Rotation, float ScaleX, float ScaleY)
{
    private const float Radians = MathF.PI / 180f;

    /// <summary>No offset, no rotation, scale 1.</summary>
    public static readonly BonePose Identity = new(0, 0, 0, 1, 1);

    /// <summary>The transform as a matrix for row vectors (parent space = point × matrix).</summary>
    public Matrix3x2 ToMatrix()
    {
        var (sin, cos) = MathF.SinCos(Rotation * Radians);
        return new Matrix3x2(cos * ScaleX, sin * ScaleX, -sin * ScaleY, cos * ScaleY, X, Y);
    }

    /// <summary>The pose <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>; rotation turns the short way round.</summary>
    public static BonePose Lerp(in BonePose a, in BonePose b, float t)
    {
        var turn = b.Rotation - a.Rotation;
        turn -= 360f * MathF.Floor((turn + 180f) / 360f);
        return new BonePose(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Rotation + turn * t,
            a.ScaleX + (b.ScaleX - a.ScaleX) * t,
            a.ScaleY + (b.ScaleY - a.ScaleY) * t);
    }
}
