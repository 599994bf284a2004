/*
 * Checks which meshes the 3D render system draws for which camera, in what order and with what
 * matrix and light. AddCamera and AddMesh fill the world, Draw runs once over it, and the
 * recorder's lines show the calls that reached the renderer. Draw returns the number of cameras
 * drawn, while LastDrawCount holds the number of meshes. The other tests cover material
 * transparency, copies of a renderer and allocations in steady frames.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.World3D;

public class World3DRenderSystemTests
{
    /// <summary>
    /// World, recorder and system are new for each test case, as xUnit creates the class anew, so
    /// Calls starts empty and holds one Draw in the tests that read it.
    /// </summary>
    private readonly World world = new();
    private readonly RecordingRenderer3D recorder = new();
    private readonly World3DRenderSystem system = new();

    private Camera3D AddCamera(string name, int depth = 0)
    {
        var o = world.CreateObject(name);
        o.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 10); // looks along -z at the origin
        var camera = o.AddComponent<Camera3D>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The name is tied to the mesh, not to the object. A test that puts another mesh on the
    /// renderer afterwards would see that mesh's own name in the recorded line.
    /// </summary>
    private MeshRenderer3D AddMesh(string name, float z, float alpha = 1f, GameObject? parent = null)
    {
        var o = parent is null ? world.CreateObject(name) : parent.CreateChild(name);
        o.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<MeshRenderer3D>();
        r.Mesh = MeshBuilder.Box(Vector3.One);
        r.Material.Alpha = alpha;
        recorder.Name(r.Mesh, name);
        return r;
    }

    [Fact]
    public void NothingIsDrawnWithoutAnActiveCamera()
    {
        AddMesh("Box", 0);
        var camera = AddCamera("Camera");
        camera.Enabled = false;

        Assert.Equal(0, system.Draw(world, recorder));
        Assert.Empty(recorder.Calls);
    }

    /// <summary>
    /// Seen from z = 10, the blended meshes are 20 (FarGlass), 15 (GroupedGlass), 10 (MidTint), 5
    /// (NearGlass) and 2 (Cutout) away, and are drawn in that order so that nearer ones blend over
    /// farther ones. They are added in another order, so the result must come from sorting.
    /// GroupedGlass has local z = 95 but world z = -5, which shows that world positions count.
    /// </summary>
    [Fact]
    public void OpaqueMeshesComeFirstInTreeOrderThenTransparentOnesFromFarToNear()
    {
        AddCamera("Camera");
        AddMesh("NearGlass", 5, alpha: 0.5f);
        AddMesh("FarWall", -20);
        AddMesh("FarGlass", -10, alpha: 0.5f);
        AddMesh("NearBox", 4);
        var tinted = AddMesh("MidTint", 0);
        tinted.Material.Color = new Color(255, 0, 0, 128);
        var cutout = AddMesh("Cutout", 8);
        cutout.Material.Transparent = true;
        var group = world.CreateObject("Group");
        group.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, -100); // moves its child behind everything
        AddMesh("GroupedGlass", 95, alpha: 0.5f, parent: group);

        Assert.Equal(1, system.Draw(world, recorder));

        Assert.Equal(
            ["camera Camera", "draw FarWall", "draw NearBox",
             "draw FarGlass (blended)", "draw GroupedGlass (blended)", "draw MidTint (blended)", "draw NearGlass (blended)", "draw Cutout (blended)", "end"],
            recorder.Calls);
        // Two opaque and five blended meshes; the camera and end calls are not counted.
        Assert.Equal(7, system.LastDrawCount);
    }

    /// <summary>
    /// The cameras are added out of depth order and must be drawn from the lowest depth to the
    /// highest. The mask holds one bit per layer, so 1 &lt;&lt; 3 lets Front see layer 3 alone,
    /// while the default mask shows both meshes.
    /// </summary>
    [Fact]
    public void CamerasDrawInDepthOrderAndSeeOnlyTheLayersOnTheirMask()
    {
        var front = AddCamera("Front", depth: 5);
        AddCamera("Back", depth: -1);
        AddCamera("Middle", depth: 0);
        front.CullingMask = 1 << 3;
        AddMesh("World", 0);
        AddMesh("Overlay", 0).Layer = 3;

        Assert.Equal(3, system.Draw(world, recorder));

        Assert.Equal(
            ["camera Back", "draw World", "draw Overlay", "end",
             "camera Middle", "draw World", "draw Overlay", "end",
             "camera Front", "draw Overlay", "end"],
            recorder.Calls);
    }

    [Fact]
    public void InvisibleRenderersAreSkipped()
    {
        AddCamera("Camera");
        AddMesh("Shown", 0);
        AddMesh("Faded", 0, alpha: 0f);
        AddMesh("Disabled", 0).Enabled = false;
        AddMesh("Inactive", 0).GameObject.SetActive(false);
        AddMesh("NoMesh", 0).Mesh = null;
        AddMesh("Empty", 0).Mesh = new Mesh3D("empty");
        // C# takes the shift count of an int modulo 32, so 1 << 40 equals 1 << 8. Without a range
        // check, layer 40 would pass for layer 8.
        AddMesh("BadLayer", 0).Layer = 40;

        system.Draw(world, recorder);

        Assert.Equal(["camera Camera", "draw Shown", "end"], recorder.Calls);
    }

    /// <summary>
    /// The camera stands at z = 10 and the box reaches 0.5 to each side at scale 1. At x = 3.8 its
    /// inner side is at 3.3, and its back face, 10.5 away, meets a view 10.5 × 0.577 × 0.5625 =
    /// 3.41 wide, so a corner is visible. At x = 8 a scale of 10 brings that side to x = 3, so the
    /// bounds must follow the world scale.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, true)]
    [InlineData(0, 0, 11, 1, false)] // behind the camera
    [InlineData(0, 0, 10.5f, 1, true)] // reaching past the near plane
    [InlineData(0, 0, -95, 1, false)] // beyond the far plane at 90 in front
    [InlineData(0, 0, -89.8f, 1, true)]
    [InlineData(8, 0, 0, 1, false)] // beside: the view is 10 × tan 30 × 0.5625 = 3.25 wide each way
    [InlineData(3.8f, 0, 0, 1, true)] // its corner pokes in
    [InlineData(8, 0, 0, 10, true)] // scaled up into view
    [InlineData(0, 7, 0, 1, false)] // above: 5.77 high each way
    [InlineData(0, -6.2f, 0, 1, true)]
    public void MeshesOutsideTheViewAreNotDrawn(float x, float y, float z, float scale, bool drawn)
    {
        // Puts the far plane at z = 10 - 100 = -90, which the two cases near that depth depend on.
        AddCamera("Camera").Far = 100;
        var r = AddMesh("Box", 0);
        var t = r.GetComponent<Transform3D>()!;
        t.LocalPosition = new Vector3(x, y, z);
        t.LocalScale = new Vector3(scale);

        system.Draw(world, recorder);

        Assert.Equal(drawn, recorder.Calls.Contains("draw Box"));
    }

    /// <summary>
    /// The child's matrix must include its parent: (1, 2, 3) plus (0, 0, 4) gives (1, 2, 7). The
    /// disabled light comes first in the world and must be passed over. The light's direction is
    /// the forward of its transform, here from the origin towards +x.
    /// </summary>
    [Fact]
    public void MeshesAreDrawnWithTheirWorldMatrixAndTheFirstActiveLight()
    {
        AddCamera("Camera");
        var parent = world.CreateObject("Parent");
        parent.AddComponent<Transform3D>().LocalPosition = new Vector3(1, 2, 3);
        AddMesh("Child", 4, parent: parent);
        var off = world.CreateObject("OffLight").AddComponent<Light3D>();
        off.Enabled = false;
        var lightObject = world.CreateObject("Light");
        lightObject.AddComponent<Transform3D>().LookAt(new Vector3(1, 0, 0));
        lightObject.AddComponent<Light3D>().Color = new Color(255, 200, 100);

        system.Draw(world, recorder);

        Assert.Equal(new Vector3(1, 2, 7), recorder.LastWorld.Translation);
        Assert.Equal(new Color(255, 200, 100), recorder.Light.Color);
        Assert.True(Vector3.Distance(Vector3.UnitX, recorder.Light.Direction) < 1e-4f);
    }

    [Fact]
    public void WithoutALightTheDefaultLightShinesDownwards()
    {
        AddCamera("Camera");
        AddMesh("Box", 0);
        system.Draw(world, recorder);
        Assert.Equal(LightState3D.Default, recorder.Light);
        Assert.True(recorder.Light.Direction.Y < 0);
    }

    /// <summary>
    /// Either alpha below full is enough: 254 of 255 in the colour already moves a mesh to the
    /// blended pass. An Alpha of 7 counts as 1, so it stays opaque, and the flag forces blending
    /// even at full opacity.
    /// </summary>
    [Theory]
    [InlineData(255, 1f, false, false)]
    [InlineData(254, 1f, false, true)]
    [InlineData(255, 0.99f, false, true)]
    [InlineData(255, 1f, true, true)]
    [InlineData(255, 7f, false, false)] // alpha is clamped
    public void MaterialsAreTransparentBelowFullOpacityOrWhenAsked(byte colourAlpha, float alpha, bool forced, bool transparent)
    {
        var m = new Material3D { Color = new Color(10, 20, 30, colourAlpha), Alpha = alpha, Transparent = forced };
        Assert.Equal(transparent, m.IsTransparent);
        Assert.InRange(m.EffectiveAlpha, 0f, 1f);
    }

    [Fact]
    public void AMaterialStartsWhiteOpaqueLitAndUntextured()
    {
        // The component is created without an object, so its material has to exist from
        // construction on.
        var m = new MeshRenderer3D().Material;
        Assert.Equal((Color.White, 1f, false, false, (ITexture?)null), (m.Color, m.Alpha, m.Unlit, m.IsTransparent, m.Texture));
    }

    /// <summary>
    /// The mesh is shared by reference, but the material's values are copied into a separate
    /// material. A shared material would make the original fade with its copy.
    /// </summary>
    [Fact]
    public void ACopySharesTheMeshButFadesOnItsOwn()
    {
        var original = AddMesh("Fruit", 0);
        original.Material.Color = new Color(10, 200, 30);
        original.Material.Unlit = true;

        var copy = world.Instantiate(original.GameObject)!.GetComponent<MeshRenderer3D>()!;
        copy.Material.Alpha = 0.2f;

        Assert.Same(original.Mesh, copy.Mesh);
        Assert.Equal((new Color(10, 200, 30), true), (copy.Material.Color, copy.Material.Unlit));
        Assert.Equal(1f, original.Material.Alpha);
    }

    [Fact]
    public void SteadyFramesDoNotAllocate()
    {
        AddCamera("Camera");
        // Half of the boxes are opaque and half blended, so both passes and the sorting are
        // measured.
        for (var i = 0; i < 20; i++) AddMesh($"Box{i}", -i, alpha: i % 2 == 0 ? 1f : 0.5f);
        var quiet = new QuietRenderer3D();
        // Two draws before the measurement let lists and caches grow to the size this scene needs.
        system.Draw(world, quiet);
        system.Draw(world, quiet);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) system.Draw(world, quiet);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Does nothing on purpose: the recorder builds a string per call, which would count as
    /// allocation in the measured draws.
    /// </summary>
    private sealed class QuietRenderer3D : IRenderer3D
    {
        public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light) { }
        public void DrawMesh(Mesh3D mesh, Material3D material, in Matrix4x4 world, bool transparent) { }
        public void DrawBillboards(ReadOnlySpan<Billboard3D> billboards, ITexture? texture, bool additive) { }
        public void EndCamera() { }
    }
}
