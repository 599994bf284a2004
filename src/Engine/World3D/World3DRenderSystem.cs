using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Draws a world's 3D objects through an <see cref="IRenderer3D"/>: every active <see cref="Camera3D"/> in
/// ascending depth (ties in tree order), each with the active <see cref="MeshRenderer3D"/>s on its culling
/// mask whose bounding sphere reaches into its view: opaque ones in tree order, then transparent ones and the
/// active <see cref="ParticleSystem3D"/>s with living particles and <see cref="TrailRenderer3D"/>s on the mask, from the farthest to the nearest
/// (by their origins; a trail by its head), each trail rebuilt to face the camera. The light is the
/// first active <see cref="Light3D"/> (or <see cref="LightState3D.Default"/>). Lists are reused between frames.
/// </summary>
public sealed class World3DRenderSystem
{
    // A cached delegate: sorting with an IComparer would make a new delegate every call.
    private static readonly Comparison<DrawItem3D> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly List<Component> components = [];
    private readonly List<Camera3D> cameras = [];
    private readonly List<MeshRenderer3D> renderers = [];
    private readonly List<ParticleSystem3D> particles = [];
    private readonly List<TrailRenderer3D> trails = [];
    private readonly List<DrawItem3D> opaque = [];
    private readonly List<DrawItem3D> transparent = [];
    private LightState3D light;

    /// <summary>Cameras drawn by the last <see cref="Draw"/>.</summary>
    public int LastCameraCount { get; private set; }

    /// <summary>Meshes drawn by the last <see cref="Draw"/>, over all cameras.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Opaque meshes of the last camera drawn, in drawing order.</summary>
    public IReadOnlyList<DrawItem3D> Opaque => opaque;

    /// <summary>Transparent meshes, particle systems and trails of the last camera drawn, in drawing order.</summary>
    public IReadOnlyList<DrawItem3D> Transparent => transparent;

    /// <summary>Draws every active camera of <paramref name="world"/>; does nothing at all when there is none. Returns the cameras drawn.</summary>
    public int Draw(World world, IRenderer3D renderer)
    {
        LastCameraCount = 0;
        LastDrawCount = 0;
        // Without an enabled camera the scene tree is not walked at all.
        if (world.GetService<LiveCameras3D>() is not { Count: > 0 }) return 0;
        Collect(world);
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            var view = camera.ViewMatrix;
            var projection = camera.ProjectionMatrix;
            Gather(camera, view);
            renderer.BeginCamera(camera, view, projection, light);
            for (var i = 0; i < opaque.Count; i++) DrawItem(renderer, opaque[i], transparent: false, view);
            for (var i = 0; i < transparent.Count; i++) DrawItem(renderer, transparent[i], transparent: true, view);
            renderer.EndCamera();
            LastCameraCount++;
            LastDrawCount += opaque.Count + transparent.Count;
        }
        return LastCameraCount;
    }

    private static void DrawItem(IRenderer3D renderer, in DrawItem3D item, bool transparent, in Matrix4x4 view)
    {
        if (item.Particles is { } ps)
        {
            renderer.DrawBillboards(ps.GetBillboards(view), ps.Texture, ps.Additive);
            return;
        }
        if (item.Trail is { } trail)
        {
            renderer.DrawMesh(trail.Mesh!, trail.Material, Matrix4x4.Identity, transparent: true);
            return;
        }
        renderer.DrawMesh(item.Renderer!.Mesh!, item.Renderer.Material, item.World, transparent);
    }

    private void Collect(World world)
    {
        components.Clear();
        cameras.Clear();
        renderers.Clear();
        particles.Clear();
        trails.Clear();
        light = LightState3D.Default;
        var lightFound = false;
        var scenes = world.Scenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].RootObjects;
            for (var j = 0; j < roots.Count; j++) roots[j].GetComponentsInChildren(components);
        }
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Camera3D { IsActiveAndEnabled: true } camera:
                    cameras.Add(camera);
                    break;
                case MeshRenderer3D { IsActiveAndEnabled: true, Mesh: not null } r:
                    renderers.Add(r);
                    break;
                case ParticleSystem3D { IsActiveAndEnabled: true, ParticleCount: > 0 } ps:
                    particles.Add(ps);
                    break;
                case TrailRenderer3D { IsActiveAndEnabled: true, PointCount: > 0 } trail:
                    trails.Add(trail);
                    break;
                case Light3D { IsActiveAndEnabled: true } l when !lightFound:
                    light = l.State;
                    lightFound = true;
                    break;
            }
        }
        components.Clear();
        // Stable insertion sort: cameras are few, and ties keep tree order.
        for (var i = 1; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > camera.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = camera;
        }
    }

    private void Gather(Camera3D camera, Matrix4x4 view)
    {
        opaque.Clear();
        transparent.Clear();
        var cullingMask = camera.CullingMask;
        var (near, far) = camera.ClipRange;
        var tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179.9f) * MathF.PI / 360f);
        var tanX = tanY * camera.Aspect;
        var normY = 1f / MathF.Sqrt(1 + tanY * tanY);
        var normX = 1f / MathF.Sqrt(1 + tanX * tanX);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((uint)r.Layer > 31 || (cullingMask & (1 << r.Layer)) == 0) continue;
            var material = r.Material;
            if (material is null || material.EffectiveAlpha <= 0f || r.Mesh!.TriangleCount == 0) continue;
            var t = r.GetComponent<Transform3D>();
            var world = t?.LocalToWorld ?? Matrix4x4.Identity;
            var distance = -Vector3.Transform(world.Translation, view).Z;
            var (min, max) = r.Mesh.Bounds;
            var centre = Vector3.Transform(Vector3.Transform((min + max) / 2, world), view);
            var radius = (max - min).Length() / 2 * MaxScale(world);
            var depth = -centre.Z;
            if (depth + radius < near || depth - radius > far
                || (MathF.Abs(centre.Y) - tanY * depth) * normY > radius
                || (MathF.Abs(centre.X) - tanX * depth) * normX > radius)
            {
                continue;
            }
            var item = new DrawItem3D(r, world, distance);
            if (material.IsTransparent) transparent.Add(item); else opaque.Add(item);
        }
        for (var i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            if ((uint)ps.Layer > 31 || (cullingMask & (1 << ps.Layer)) == 0) continue;
            var world = ps.GetComponent<Transform3D>()?.LocalToWorld ?? Matrix4x4.Identity;
            transparent.Add(new DrawItem3D(null, world, -Vector3.Transform(world.Translation, view).Z, ps));
        }
        if (trails.Count > 0)
        {
            var eye = Matrix4x4.Invert(view, out var inverse) ? inverse.Translation : Vector3.Zero;
            for (var i = 0; i < trails.Count; i++)
            {
                var trail = trails[i];
                if ((uint)trail.Layer > 31 || (cullingMask & (1 << trail.Layer)) == 0) continue;
                if (!trail.BuildMesh(eye, out var head)) continue;
                transparent.Add(new DrawItem3D(null, Matrix4x4.Identity, -Vector3.Transform(head, view).Z, Trail: trail));
            }
        }
        transparent.Sort(FarthestFirst);
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(Math.Max(x, Math.Max(y, z)));
    }
}
