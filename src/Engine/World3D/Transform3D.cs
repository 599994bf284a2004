using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Position, rotation and scale of an object in the 3D world, relative to the nearest ancestor that has a
/// <see cref="Transform3D"/> (ancestors without one count as identity). Right-handed, y up; an object looks
/// along its local -z (<see cref="Forward"/>). The world matrix is cached and rebuilt only when this
/// transform or one above it changed, or the object moved to another parent.
/// </summary>
public sealed class Transform3D : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 local = Matrix4x4.Identity;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool localDirty = true;
    private bool worldValid;
    private int worldVersion;
    private Transform3D? cachedParent;
    private int cachedParentVersion;

    /// <summary>Position relative to the parent transform.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition != value) { localPosition = value; localDirty = true; } }
    }

    /// <summary>Rotation relative to the parent transform (normalised when set; a zero quaternion means identity).</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
            if (localRotation != q) { localRotation = q; localDirty = true; }
        }
    }

    /// <summary>Scale along the local axes.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale != value) { localScale = value; localDirty = true; } }
    }

    /// <summary>Local rotation from Euler angles in degrees (z first, then x, then y); reading gives the angles back from the rotation.</summary>
    [NotDuplicated]
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The nearest ancestor's transform, or none at the top of the 3D hierarchy.</summary>
    public Transform3D? Parent
    {
        get
        {
            for (var node = GameObject.Parent; node is not null; node = node.Parent)
            {
                if (node.GetComponent<Transform3D>() is { } t) return t;
            }
            return null;
        }
    }

    /// <summary>Local to parent matrix (scale, then rotation, then translation; row vectors).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            RefreshLocal();
            return local;
        }
    }

    /// <summary>Local to world matrix through the parent chain (row vectors: <c>Vector3.Transform(p, LocalToWorld)</c>).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return world;
        }
    }

    /// <summary>World to local matrix (identity when the world matrix cannot be inverted).</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Position in the world; setting it moves the local position so the object lands there.</summary>
    [NotDuplicated]
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var parent = Parent;
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    /// <summary>Rotation in the world (parent rotations composed; scale is ignored); setting it adjusts the local rotation.</summary>
    [NotDuplicated]
    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            return parent is null ? localRotation : Quaternion.Normalize(Quaternion.Concatenate(localRotation, parent.Rotation));
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    /// <summary>The world direction the object looks along (its local -z).</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>The world direction of the object's local +y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The world direction of the object's local +x.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object so <see cref="Forward"/> points at <paramref name="target"/> with its up as close to
    /// <paramref name="worldUp"/> (default +y) as possible; nothing happens when the target is where the object is.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        direction = Vector3.Normalize(direction);
        var up = worldUp ?? Vector3.UnitY;
        if (up.LengthSquared() < 1e-12f) up = Vector3.UnitY;
        up = Vector3.Normalize(up);
        if (MathF.Abs(Vector3.Dot(direction, up)) > 0.9999f) up = MathF.Abs(direction.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var basis = Matrix4x4.CreateWorld(Vector3.Zero, direction, up);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>A point in local space as a world point.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    private void RefreshLocal()
    {
        if (!localDirty) return;
        local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        localDirty = false;
        worldValid = false;
    }

    private void Refresh()
    {
        var parent = Parent;
        var parentVersion = 0;
        if (parent is not null)
        {
            parent.Refresh();
            parentVersion = parent.worldVersion;
        }
        RefreshLocal();
        if (worldValid && parent == cachedParent && parentVersion == cachedParentVersion) return;
        world = parent is null ? local : local * parent.world;
        cachedParent = parent;
        cachedParentVersion = parentVersion;
        worldValid = true;
        worldVersion++;
    }
}
