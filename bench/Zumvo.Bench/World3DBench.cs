/*
 * Times building the draw list for a fixed set of boxes parented to ten group transforms. Setup
 * happens once; each measured call moves one group and then draws the whole world into a renderer
 * that does nothing. No frame loop runs here, so component updates stay out of the figure.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>The 3D draw list of a frame: 500 boxes (a fifth of them see-through, so sorted) under moving parents, one camera.</summary>
internal static class World3DBench
{
    private const int Boxes = 500;

    public static void Run()
    {
        var world = new World();
        var cameraObject = world.CreateObject("Camera");
        cameraObject.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 5, 30);
        cameraObject.AddComponent<Camera3D>();
        var box = MeshBuilder.Box(Vector3.One);
        var groups = new Transform3D[10];
        for (var g = 0; g < groups.Length; g++) groups[g] = world.CreateObject($"Group{g}").AddComponent<Transform3D>();
        for (var i = 0; i < Boxes; i++)
        {
            var o = groups[i % groups.Length].GameObject.CreateChild($"Box{i}");
            // Fills a grid 23 wide and 7 high, then starts a new layer 3 units further back every
            // 161 boxes: box 200 lands at (5, 1, -3).
            o.AddComponent<Transform3D>().LocalPosition = new Vector3(i % 23 - 11, i / 23 % 7, -(i / 161) * 3);
            var r = o.AddComponent<MeshRenderer3D>();
            r.Mesh = box;
            // Since 5 divides the group count of 10, the 100 see-through boxes all hang under
            // groups 0 and 5.
            if (i % 5 == 0) r.Material.Alpha = 0.5f;
        }
        var system = new World3DRenderSystem();
        var renderer = new NullRenderer();
        var frame = 0;
        Harness.Run($"3D draw list ({Boxes} boxes, parents moving)", () =>
        {
            // The index uses the old frame and the height the incremented one, so the first call
            // puts group 0 at y = 1. A group's turn returns after 10 calls, and 10 % 3 is 1, so
            // its height differs from the previous turn.
            groups[frame++ % groups.Length].LocalPosition = new Vector3(0, frame % 3, 0);
            system.Draw(world, renderer);
        });
    }

    private sealed class NullRenderer : IRenderer3D
    {
        public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light) { }
        public void DrawMesh(Mesh3D mesh, Material3D material, in Matrix4x4 world, bool transparent) { }
        public void DrawBillboards(ReadOnlySpan<Billboard3D> billboards, ITexture? texture, bool additive) { }
        public void EndCamera() { }
    }
}
