using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Collider3D.Center"/> along the object's local axes: in the world an
/// oriented box turned and scaled with the object (shear from scaled, turned parents is not kept).
/// </summary>
public sealed class BoxCollider3D : Collider3D
{
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths in local units (1 × 1 × 1 by default); a negative or non-finite edge is refused with a log line.</summary>
    public Vector3 Size
    {
        get => size;
        set { if (Accept(value.X, "size x") && Accept(value.Y, "size y") && Accept(value.Z, "size z")) size = value; }
    }

    internal override Shape3D WorldShape()
    {
        var m = WorldMatrix;
        var x = Axis(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX, out var sx);
        var y = Axis(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY, out var sy);
        var z = Axis(new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ, out var sz);
        return Shape3D.Box(Vector3.Transform(Center, m), x, y, z, size * 0.5f * new Vector3(sx, sy, sz));
    }

    private static Vector3 Axis(Vector3 row, Vector3 fallback, out float length)
    {
        length = row.Length();
        return length > 1e-12f ? row / length : fallback;
    }
}
