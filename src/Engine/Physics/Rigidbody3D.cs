using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Moves its object's <see cref="Transform3D"/> on every fixed step of game time (semi-implicit Euler: velocity
/// first, then position), under the gravity of the world's <see cref="Physics3D"/> and the forces added. Bodies
/// do not collide with each other; colliders on the object (or below it) move with it and take part in triggers.
/// A body that is disabled or whose object is deactivated loses its velocities and pending forces, so an object
/// taken from a pool starts at rest.
/// </summary>
public sealed class Rigidbody3D : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag;
    private bool isKinematic;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 pendingAcceleration;

    /// <summary>Mass in kilograms (1 by default); a value that is not positive and finite is refused with a log line.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (float.IsFinite(value) && value > 0) mass = value;
            else Log.Warning($"Rigidbody3D on {GameObject?.Name}: ignored mass {value}");
        }
    }

    /// <summary>Whether the world's gravity accelerates the body (on by default).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// A kinematic (frozen) body is not moved by the physics step and ignores forces; becoming kinematic sets
    /// both velocities to zero and drops pending forces, so it stays exactly where it is until moved by hand.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value) ResetMotion();
        }
    }

    /// <summary>World velocity in units per second; a non-finite value is refused with a log line.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set { if (Accept(value, "velocity")) velocity = value; }
    }

    /// <summary>Turning speed in degrees per second about the object's local axes; a non-finite value is refused with a log line.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set { if (Accept(value, "angular velocity")) angularVelocity = value; }
    }

    /// <summary>Linear damping per second (0 by default): each step divides the velocity by 1 + drag × step. Negative values are refused.</summary>
    public float Drag
    {
        get => drag;
        set { if (AcceptDamping(value, "drag")) drag = value; }
    }

    /// <summary>Angular damping per second (0 by default), applied like <see cref="Drag"/>. Negative values are refused.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { if (AcceptDamping(value, "angular drag")) angularDrag = value; }
    }

    /// <summary>
    /// Adds a force as <paramref name="mode"/> says: <see cref="ForceMode3D.Force"/> and
    /// <see cref="ForceMode3D.Acceleration"/> act over the next fixed step only (add them each step for a lasting
    /// push); <see cref="ForceMode3D.Impulse"/> and <see cref="ForceMode3D.VelocityChange"/> change the velocity at
    /// once. Ignored while kinematic; a non-finite vector is refused with a log line.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode3D mode = ForceMode3D.Force)
    {
        if (!Accept(force, "force") || isKinematic) return;
        switch (mode)
        {
            case ForceMode3D.Force: pendingAcceleration += force / mass; break;
            case ForceMode3D.Acceleration: pendingAcceleration += force; break;
            case ForceMode3D.Impulse: velocity += force / mass; break;
            case ForceMode3D.VelocityChange: velocity += force; break;
            default: Log.Warning($"Rigidbody3D on {GameObject?.Name}: ignored force mode {mode}"); break;
        }
    }

    protected override void OnEnable() => Physics3D.Of(World).Register(this);

    protected override void OnDisable()
    {
        Physics3D.Of(World).Unregister(this);
        ResetMotion();
    }

    /// <summary>One step of <paramref name="dt"/> game seconds under <paramref name="gravity"/>.</summary>
    internal void Integrate(Vector3 gravity, float dt)
    {
        var accel = pendingAcceleration;
        pendingAcceleration = Vector3.Zero;
        if (isKinematic) return;
        var transform = GetComponent<Transform3D>();
        if (transform is null) return;
        if (UseGravity) accel += gravity;
        velocity += accel * dt;
        if (drag > 0) velocity /= 1 + drag * dt;
        if (angularDrag > 0) angularVelocity /= 1 + angularDrag * dt;
        var move = velocity * dt;
        if (move != Vector3.Zero)
        {
            if (transform.Parent is null) transform.LocalPosition += move;
            else transform.Position += move;
        }
        var turn = angularVelocity.Length() * dt;
        if (turn > 0)
        {
            var step = Quaternion.CreateFromAxisAngle(Vector3.Normalize(angularVelocity), turn * (MathF.PI / 180f));
            // Local axes: the step turns the object before its own rotation does.
            transform.LocalRotation = Quaternion.Concatenate(step, transform.LocalRotation);
        }
    }

    private void ResetMotion()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        pendingAcceleration = Vector3.Zero;
    }

    private bool Accept(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Log.Warning($"Rigidbody3D on {GameObject?.Name}: ignored {what} {v}");
        return false;
    }

    private bool AcceptDamping(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0) return true;
        Log.Warning($"Rigidbody3D on {GameObject?.Name}: ignored {what} {value}");
        return false;
    }
}
