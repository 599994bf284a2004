using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>Whether a target lies within reach of an origin: a sphere, a circle above the origin, a fan.</summary>
public static class RangeCheck
{
    private static readonly Color DebugRed = new(255, 0, 0);

    /// <summary>True when the target is at most <paramref name="radius"/> from the origin.</summary>
    public static bool SphereCheck(Vector3 origin, Vector3 target, float radius) => Vector3.Distance(origin, target) <= radius;

    /// <summary>False when the target lies below the origin; else true when its horizontal distance (the target moved to the origin's height) is at most <paramref name="radius"/>.</summary>
    public static bool CircleCheck(Vector3 origin, Vector3 target, float radius)
    {
        if (target.Y < origin.Y) return false;
        return Vector3.Distance(origin, target with { Y = origin.Y }) <= radius;
    }

    /// <summary>
    /// With the target moved to the origin's height: true when the angle between <paramref name="forward"/>
    /// and the direction to the target is at most <paramref name="angle"/> ÷ 2 degrees and the distance is at
    /// most <paramref name="radius"/>. A target at the origin counts as straight ahead. When
    /// <paramref name="debugLine"/> is given, the fan's outline is drawn with it in red.
    /// </summary>
    public static bool FanCheck(Vector3 origin, Vector3 forward, Vector3 target, float angle, float radius, Action<Vector3, Vector3, Color>? debugLine = null)
    {
        if (debugLine is not null) DrawFan(origin, forward, angle, radius, debugLine);
        var to = target with { Y = origin.Y } - origin;
        var distance = to.Length();
        if (distance > radius) return false;
        return AngleDegrees(forward, to) <= angle / 2;
    }

    // Angle between two directions in degrees; 0 when either is the zero vector.
    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    private static void DrawFan(Vector3 origin, Vector3 forward, float angle, float radius, Action<Vector3, Vector3, Color> line)
    {
        var flat = forward with { Y = 0 };
        if (flat.LengthSquared() < 1e-12f) return;
        flat = Vector3.Normalize(flat);
        const int Segments = 12;
        var half = angle / 2 * MathF.PI / 180f;
        Vector3 Edge(float a) => origin + Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a)) * radius;
        var previous = Edge(-half);
        line(origin, previous, DebugRed);
        for (var i = 1; i <= Segments; i++)
        {
            var next = Edge(-half + 2 * half * i / Segments);
            line(previous, next, DebugRed);
            previous = next;
        }
        line(previous, origin, DebugRed);
    }
}
