using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A shape of its object for ray tests, overlap queries and triggers of <see cref="Physics3D"/>, placed by
/// the object's <see cref="Transform3D"/> (identity without one). Only enabled colliders on active objects
/// take part; they are registered with the world's <see cref="Physics3D"/> while enabled.
/// </summary>
public abstract class Collider3D : Component
{
    private int layer;

    /// <summary>A trigger reports overlaps (<see cref="ITriggerHandler3D"/>); ray tests and queries see it too unless <see cref="Physics3D.QueriesHitTriggers"/> is off.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Layer bit index 0..31 tested against query layer masks; other values are refused with a log line.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                Log.Warning($"{GetType().Name} on {GameObject?.Name}: ignored layer {value} (0..31)");
                return;
            }
            layer = value;
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider moves with: a <see cref="Rigidbody3D"/> enabled on its object or the nearest ancestor holding one, or none.</summary>
    public Rigidbody3D? AttachedRigidbody
    {
        get
        {
            for (var node = GameObject; node is not null; node = node.Parent)
            {
                if (node.GetComponent<Rigidbody3D>() is { } body) return body.IsActiveAndEnabled ? body : null;
            }
            return null;
        }
    }

    /// <summary>Number given at the first registration with <see cref="Physics3D"/>; trigger pairs are keyed by it.</summary>
    internal int Id { get; set; } = -1;

    /// <summary>The shape in world space as of now.</summary>
    internal abstract Shape3D WorldShape();

    /// <summary>The object's local-to-world matrix (identity without a transform).</summary>
    protected Matrix4x4 WorldMatrix => GetComponent<Transform3D>()?.LocalToWorld ?? Matrix4x4.Identity;

    protected override void OnEnable() => Physics3D.Of(World).Register(this);

    protected override void OnDisable() => Physics3D.Of(World).Unregister(this);

    /// <summary>The length of a matrix row: the scale along that local axis.</summary>
    internal static float RowLength(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    /// <summary>Checks a size-like value from a template or code; false with a log line when it is negative or not finite.</summary>
    protected bool Accept(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0) return true;
        Log.Warning($"{GetType().Name} on {GameObject?.Name}: ignored {what} {value}");
        return false;
    }
}
