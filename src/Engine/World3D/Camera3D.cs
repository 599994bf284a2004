using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A perspective camera at its object's <see cref="Transform3D"/> (identity without one), looking along the
/// transform's forward (-z). It draws into a viewport of <see cref="ViewportSize"/> canvas pixels, origin
/// top-left, y down. Cameras draw in ascending <see cref="Depth"/>, each over what is below.
/// </summary>
public sealed class Camera3D : Component
{
    protected override void OnEnable() => World.GetOrAddService(static () => new LiveCameras3D()).Count++;

    protected override void OnDisable() => World.GetOrAddService(static () => new LiveCameras3D()).Count--;

    private static readonly Matrix4x4 Identity = Matrix4x4.Identity;

    /// <summary>Vertical field of view in degrees, clamped to (0, 180) when used.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane (at least 1e-4 when used).</summary>
    public float Near { get; set; } = 0.1f;

    /// <summary>Distance of the far clipping plane (beyond <see cref="Near"/> when used).</summary>
    public float Far { get; set; } = 100f;

    /// <summary>Colour the viewport is cleared to before drawing, or none to draw over the layer below.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>Drawing order among cameras: lower first. Ties draw in the order the cameras were found.</summary>
    public int Depth { get; set; }

    /// <summary>Bit mask of the renderer layers this camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Size of the viewport in canvas pixels (the portrait canvas by default).</summary>
    public Vector2 ViewportSize { get; set; } = new(720, 1280);

    /// <summary>Width over height of the viewport (1 for a degenerate size).</summary>
    public float Aspect => ViewportSize.X > 0 && ViewportSize.Y > 0 ? ViewportSize.X / ViewportSize.Y : 1f;

    /// <summary>World to view matrix: the inverse of the transform's world matrix without its scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = GetComponent<Transform3D>();
            if (t is null) return Identity;
            var eye = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(eye, out var view) ? view : Identity;
        }
    }

    /// <summary>View to clip matrix for <see cref="Aspect"/> (right-handed, depth 0 at near to 1 at far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (near, far) = ClipRange;
            var fov = Math.Clamp(FieldOfView, 0.01f, 179.9f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, near, far);
        }
    }

    /// <summary>The near and far distances as used (near at least 1e-4, far beyond near).</summary>
    public (float Near, float Far) ClipRange
    {
        get
        {
            var near = float.IsFinite(Near) ? Math.Max(Near, 1e-4f) : 0.1f;
            var far = float.IsFinite(Far) && Far > near ? Far : near * 1000f;
            return (near, far);
        }
    }

    /// <summary>The viewport pixel of a world point in x and y, and its distance in front of the camera in z
    /// (negative behind it, where x and y mean nothing).</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(ViewportSize / 2, depth);
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * ViewportSize.X, (1f - ndcY) * 0.5f * ViewportSize.Y, depth);
    }

    /// <summary>The ray from the near plane through a viewport pixel (origin top-left, y down), for ray tests.</summary>
    public Ray3D ViewportPointToRay(Vector2 point)
    {
        var ndcX = ViewportSize.X > 0 ? point.X / ViewportSize.X * 2f - 1f : 0f;
        var ndcY = ViewportSize.Y > 0 ? 1f - point.Y / ViewportSize.Y * 2f : 0f;
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse))
        {
            return new Ray3D(Vector3.Zero, -Vector3.UnitZ);
        }
        var near = Unproject(new Vector4(ndcX, ndcY, 0f, 1f), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
        var direction = far - near;
        return new Ray3D(near, direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitZ);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
