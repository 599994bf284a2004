using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// The light physics of one world (<see cref="Of"/>): its gravity, the enabled bodies and colliders (kept as
/// they are enabled and disabled, never by walking the tree), ray tests and overlap queries. Its
/// <see cref="PhysicsSystem3D"/> moves the bodies and reports triggers once per fixed step, after the
/// components' FixedUpdate. Queries allocate nothing; results go into the caller's buffers.
/// </summary>
public sealed class Physics3D
{
    private readonly List<Rigidbody3D> bodies = [];
    private readonly List<Collider3D> colliders = [];
    private Vector3 gravity = new(0, -9.81f, 0);
    private int nextColliderId;

    private Physics3D(World world)
    {
        System = new PhysicsSystem3D(this);
        world.AddFixedStepSystem(System);
    }

    /// <summary>The physics of <paramref name="world"/>, made and hooked into its fixed step on first use.</summary>
    public static Physics3D Of(World world)
    {
        if (world.GetService<Physics3D>() is { } physics) return physics;
        physics = new Physics3D(world);
        world.SetService(physics);
        return physics;
    }

    /// <summary>The step that moves the bodies and reports triggers.</summary>
    public PhysicsSystem3D System { get; }

    /// <summary>Acceleration of bodies with <see cref="Rigidbody3D.UseGravity"/>, units per second² ((0, −9.81, 0) by default); non-finite values are refused with a log line.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) gravity = value;
            else Log.Warning($"Physics3D: ignored gravity {value}");
        }
    }

    /// <summary>Whether ray tests and overlap queries see trigger colliders (on by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The enabled bodies, in the order they were enabled.</summary>
    public IReadOnlyList<Rigidbody3D> Bodies => bodies;

    /// <summary>The enabled colliders, in the order they were enabled.</summary>
    public IReadOnlyList<Collider3D> Colliders => colliders;

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> that the ray enters within <paramref name="maxDistance"/>
    /// (a ray starting inside a shape does not hit that shape). The direction need not be unit length; distances
    /// are world units. A ray without a usable origin or direction is refused with a log line.
    /// </summary>
    public bool Raycast(Ray3D ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!Prepare(ref ray, maxDistance)) return false;
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Eligible(c, layerMask)) continue;
            var shape = c.WorldShape();
            if (!ShapeMath3D.Raycast(shape, ray, best, out var distance, out var normal)) continue;
            if (found && distance >= best) continue;
            best = distance;
            hit = new RaycastHit3D(ray.GetPoint(distance), normal, distance, c);
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Every collider the ray enters within <paramref name="maxDistance"/>, nearest first, into
    /// <paramref name="results"/>; when there are more than it holds, the nearest ones. Returns how many were written.
    /// </summary>
    public int RaycastAll(Ray3D ray, Span<RaycastHit3D> results, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        if (results.Length == 0 || !Prepare(ref ray, maxDistance)) return 0;
        var count = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Eligible(c, layerMask)) continue;
            if (!ShapeMath3D.Raycast(c.WorldShape(), ray, maxDistance, out var distance, out var normal)) continue;
            if (count == results.Length && distance >= results[count - 1].Distance) continue;
            // Insertion into the sorted buffer; a full buffer drops its farthest hit.
            var j = count < results.Length ? count++ : count - 1;
            while (j > 0 && results[j - 1].Distance > distance)
            {
                results[j] = results[j - 1];
                j--;
            }
            results[j] = new RaycastHit3D(ray.GetPoint(distance), normal, distance, c);
        }
        return count;
    }

    /// <summary>The colliders on <paramref name="layerMask"/> that overlap or touch the sphere, in enabling order, into <paramref name="results"/> (as many as it holds). Returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider3D> results, int layerMask = ~0)
    {
        if (!(float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z)) || !float.IsFinite(radius) || radius < 0)
        {
            Log.Warning($"Physics3D.OverlapSphere: ignored sphere at {center} of radius {radius}");
            return 0;
        }
        var sphere = Shape3D.Sphere(center, radius);
        var count = 0;
        for (var i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var c = colliders[i];
            if (Eligible(c, layerMask) && ShapeMath3D.Overlap(sphere, c.WorldShape())) results[count++] = c;
        }
        return count;
    }

    internal void Register(Rigidbody3D body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    internal void Unregister(Rigidbody3D body) => bodies.Remove(body);

    internal void Register(Collider3D collider)
    {
        if (collider.Id < 0) collider.Id = nextColliderId++;
        if (!colliders.Contains(collider)) colliders.Add(collider);
    }

    internal void Unregister(Collider3D collider) => colliders.Remove(collider);

    private bool Eligible(Collider3D c, int layerMask) =>
        (layerMask & (1 << c.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    private static bool Prepare(ref Ray3D ray, float maxDistance)
    {
        var o = ray.Origin;
        var d = ray.Direction;
        var length = d.Length();
        if (!(float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(o.Z)) || !float.IsFinite(length) || length < 1e-12f)
        {
            Log.Warning($"Physics3D: ignored ray from {o} along {d}");
            return false;
        }
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        if (MathF.Abs(length - 1) > 1e-6f) ray = ray with { Direction = d / length };
        return true;
    }
}
