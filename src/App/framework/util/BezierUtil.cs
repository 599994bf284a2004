using System.Numerics;

namespace Plinth;

/// <summary>Points on Bézier curves; t runs from 0 (first point) to 1 (last point) and is not clamped.</summary>
public static class BezierUtil
{
    /// <summary>The quadratic curve: (1−t)²·p1 + 2(1−t)t·p2 + t²·p3.</summary>
    public static Vector3 Curve(float t, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1 - t;
        return u * u * p1 + 2 * u * t * p2 + t * t * p3;
    }

    /// <summary>The cubic curve: (1−t)³·p1 + 3(1−t)²t·p2 + 3(1−t)t²·p3 + t³·p4.</summary>
    public static Vector3 Curve(float t, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
    {
        var u = 1 - t;
        return u * u * u * p1 + 3 * u * u * t * p2 + 3 * u * t * t * p3 + t * t * t * p4;
    }
}
