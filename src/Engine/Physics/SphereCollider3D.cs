using System.Numerics;

namespace Zumvo.Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider3D.Center"/>; the radius is scaled by the object's largest axis scale.</summary>
public sealed class SphereCollider3D : Collider3D
{
    private float radius = 0.5f;

    /// <summary>Radius in local units (0.5 by default); a negative or non-finite value is refused with a log line.</summary>
    public float Radius
    {
        get => radius;
        set { if (Accept(value, "radius")) radius = value; }
    }

    internal override Shape3D WorldShape()
    {
        var m = WorldMatrix;
        var scale = MathF.Max(RowLength(m, 0), MathF.Max(RowLength(m, 1), RowLength(m, 2)));
        return Shape3D.Sphere(Vector3.Transform(Center, m), radius * scale);
    }
}
