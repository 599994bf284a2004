/*
 * Snapshots a collider's world placement as one immutable value, so ShapeMath3D can branch on
 * IsBox instead of calling back into colliders.
 */
using System.Numerics;

namespace Zumvo.Engine;

/// <summary>A collider's shape in world space: a sphere, or an oriented box with unit axes and half extents.</summary>
internal readonly struct Shape3D
{
    public readonly bool IsBox;
    public readonly Vector3 Center;
    /// <summary>
    /// Zero for boxes, so check IsBox before reading it.
    /// </summary>
    public readonly float Radius;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 HalfExtents;

    private Shape3D(bool isBox, Vector3 center, float radius, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents)
    {
        IsBox = isBox;
        Center = center;
        Radius = radius;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        HalfExtents = halfExtents;
    }

    public static Shape3D Sphere(Vector3 center, float radius) =>
        new(false, center, radius, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(radius));

    /// <summary>
    /// Axes are stored unchecked and must already be unit length, since ShapeMath3D compares dot
    /// products along them directly with the half extents.
    /// </summary>
    public static Shape3D Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents) =>
        new(true, center, 0, axisX, axisY, axisZ, halfExtents);

    /// <summary>
    /// Index i pairs with the same component of HalfExtents; anything but 0 or 1 gives Z.
    /// </summary>
    public Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };
}
