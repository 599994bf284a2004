using System.Numerics;

namespace Zumvo.Engine;

/// <summary>Where a ray met a collider: world point, outward surface normal (unit), distance along the ray, and what was hit.</summary>
public readonly record struct RaycastHit3D(Vector3 Point, Vector3 Normal, float Distance, Collider3D Collider)
{
    /// <summary>The object of the collider hit (none for the empty hit a missed ray gives).</summary>
    public GameObject? GameObject => Collider?.GameObject;

    /// <summary>The body the collider belongs to (on its object or an ancestor), or none.</summary>
    public Rigidbody3D? Rigidbody => Collider?.AttachedRigidbody;
}
