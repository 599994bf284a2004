using System.Numerics;

namespace Zumvo.Engine;

/// <summary>Ray and overlap tests between world shapes. Touching counts as overlapping; a ray that starts inside a shape does not hit it.</summary>
internal static class ShapeMath3D
{
    private const float Epsilon = 1e-6f;

    /// <summary>The entry of a ray (unit direction) into a shape at a distance from 0 to <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(in Shape3D shape, in Ray3D ray, float maxDistance, out float distance, out Vector3 normal) =>
        shape.IsBox ? RayBox(shape, ray, maxDistance, out distance, out normal) : RaySphere(shape, ray, maxDistance, out distance, out normal);

    private static bool RaySphere(in Shape3D s, in Ray3D ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = ray.Origin - s.Center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = m.LengthSquared() - s.Radius * s.Radius;
        // Outside (or on the surface) and heading away, or inside.
        if ((c >= 0 && b >= 0) || c < 0) return false;
        var discriminant = b * b - c;
        if (discriminant < 0) return false;
        var t = -b - MathF.Sqrt(discriminant);
        if (t < 0) t = 0;
        if (t > maxDistance) return false;
        distance = t;
        var n = ray.GetPoint(t) - s.Center;
        normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }

    private static bool RayBox(in Shape3D box, in Ray3D ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var d = ray.Origin - box.Center;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var nearAxis = -1;
        var nearSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var h = Component(box.HalfExtents, i);
            var e = Vector3.Dot(axis, d);
            var f = Vector3.Dot(axis, ray.Direction);
            if (MathF.Abs(f) < Epsilon)
            {
                if (MathF.Abs(e) > h) return false;
                continue;
            }
            var t1 = (-e - h) / f;
            var t2 = (-e + h) / f;
            // The face entered is the one facing against the ray.
            var sign = f > 0 ? -1f : 1f;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near)
            {
                near = t1;
                nearAxis = i;
                nearSign = sign;
            }
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        // Inside (no face entered ahead) or the whole box behind the origin.
        if (nearAxis < 0 || near < 0 || near > maxDistance) return false;
        distance = near;
        normal = box.Axis(nearAxis) * nearSign;
        return true;
    }

    /// <summary>Whether two shapes overlap or touch.</summary>
    public static bool Overlap(in Shape3D a, in Shape3D b)
    {
        if (!a.IsBox && !b.IsBox)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (!a.IsBox) return SphereBox(a, b);
        if (!b.IsBox) return SphereBox(b, a);
        return BoxBox(a, b);
    }

    /// <summary>The point of a box nearest to <paramref name="point"/>.</summary>
    public static Vector3 ClosestPointOnBox(in Shape3D box, Vector3 point)
    {
        var d = point - box.Center;
        var q = box.Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var h = Component(box.HalfExtents, i);
            q += axis * Math.Clamp(Vector3.Dot(d, axis), -h, h);
        }
        return q;
    }

    private static bool SphereBox(in Shape3D sphere, in Shape3D box) =>
        Vector3.DistanceSquared(ClosestPointOnBox(box, sphere.Center), sphere.Center) <= sphere.Radius * sphere.Radius;

    // Separating axes of two oriented boxes: the 3 + 3 face axes and the 9 edge cross products.
    private static bool BoxBox(in Shape3D a, in Shape3D b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var v = Vector3.Dot(a.Axis(i), b.Axis(j));
                r[i * 3 + j] = v;
                // The epsilon keeps near-parallel edges from giving a false separating axis.
                abs[i * 3 + j] = MathF.Abs(v) + Epsilon;
            }
        }
        var d = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ)];
        Span<float> ea = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z];
        Span<float> eb = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];
        for (var i = 0; i < 3; i++)
        {
            var rb = eb[0] * abs[i * 3] + eb[1] * abs[i * 3 + 1] + eb[2] * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ea[0] * abs[j] + ea[1] * abs[3 + j] + ea[2] * abs[6 + j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + eb[j]) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = ea[i1] * abs[i2 * 3 + j] + ea[i2] * abs[i1 * 3 + j];
                var rb = eb[j1] * abs[i * 3 + j2] + eb[j2] * abs[i * 3 + j1];
                if (MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
