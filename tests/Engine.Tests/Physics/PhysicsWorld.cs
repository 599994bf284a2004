using System.Numerics;

namespace Zumvo.Engine.Tests.Physics;

/// <summary>A headless world whose frames are exactly one fixed step of 1/32 s (exact in binary, so no step is skipped or doubled).</summary>
internal sealed class PhysicsWorld
{
    public const float Dt = 1f / 32;

    public PhysicsWorld()
    {
        Harness.World.Time.FixedDeltaTime = Dt;
    }

    public Harness Harness { get; } = new();
    public World World => Harness.World;
    public Physics3D Physics => Physics3D.Of(World);

    /// <summary>Runs <paramref name="steps"/> frames of one fixed step each (at time scale 1).</summary>
    public void Steps(int steps) => Harness.Step(steps, Dt);

    public Transform3D Object(string name, Vector3 position, GameObject? parent = null)
    {
        var o = parent is null ? Harness.Scene.CreateObject(name) : parent.CreateChild(name);
        var t = o.AddComponent<Transform3D>();
        t.LocalPosition = position;
        return t;
    }

    public Rigidbody3D Body(string name, Vector3 position)
    {
        var t = Object(name, position);
        return t.GameObject.AddComponent<Rigidbody3D>();
    }

    public SphereCollider3D Sphere(string name, Vector3 position, float radius)
    {
        var c = Object(name, position).GameObject.AddComponent<SphereCollider3D>();
        c.Radius = radius;
        return c;
    }

    public BoxCollider3D Box(string name, Vector3 position, Vector3 size, Vector3? euler = null, Vector3? scale = null)
    {
        var t = Object(name, position);
        if (euler is { } e) t.LocalEulerAngles = e;
        if (scale is { } s) t.LocalScale = s;
        var c = t.GameObject.AddComponent<BoxCollider3D>();
        c.Size = size;
        return c;
    }
}
