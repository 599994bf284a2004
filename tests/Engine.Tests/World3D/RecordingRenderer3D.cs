using System.Numerics;

namespace Zumvo.Engine.Tests.World3D;

/// <summary>Writes down every call of the 3D system as a line: "camera Name", "draw Object", "draw Object (blended)",
/// "particles N additive|alpha [textured]", "end".</summary>
internal sealed class RecordingRenderer3D : IRenderer3D
{
    private readonly Dictionary<Mesh3D, string> names = [];

    public List<string> Calls { get; } = [];

    public LightState3D Light { get; private set; }

    public Matrix4x4 LastWorld { get; private set; }

    /// <summary>Names a mesh after the object it is drawn for, so lines say which object was drawn.</summary>
    public void Name(Mesh3D mesh, string name) => names[mesh] = name;

    public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light)
    {
        Light = light;
        Calls.Add($"camera {camera.GameObject.Name}");
    }

    public void DrawMesh(Mesh3D mesh, Material3D material, in Matrix4x4 world, bool transparent)
    {
        LastWorld = world;
        Calls.Add($"draw {names.GetValueOrDefault(mesh, mesh.Name)}{(transparent ? " (blended)" : "")}");
    }

    /// <summary>Copies of the squares of every particle draw, in the order given.</summary>
    public List<Billboard3D[]> Billboards { get; } = [];

    /// <summary>The squares of the last particle draw.</summary>
    public Billboard3D[] LastBillboards => Billboards.Count > 0 ? Billboards[^1] : [];

    public void DrawBillboards(ReadOnlySpan<Billboard3D> billboards, ITexture? texture, bool additive)
    {
        Billboards.Add(billboards.ToArray());
        Calls.Add($"particles {billboards.Length} {(additive ? "additive" : "alpha")}{(texture is null ? "" : " textured")}");
    }

    public void EndCamera() => Calls.Add("end");
}
