/*
 * Times one simulated step plus one 3D draw for a world holding a camera and two trail-carrying
 * hands. The world, loop and render system are built once, and the measured delegate then moves
 * the hands, steps the loop and draws, in that order. The renderer discards its input, so the
 * figure covers engine work without a graphics backend.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>A frame of trails: two hands swinging in circles with 0.25 s ribbons, recorded and rebuilt for one camera.</summary>
internal static class TrailBench
{
    public static void Run()
    {
        var world = new World();
        var loop = new FrameLoop(world, new ManualClock());
        var cameraObject = world.CreateObject("Camera");
        cameraObject.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 10);
        cameraObject.AddComponent<Camera3D>();
        var hands = new Transform3D[2];
        for (var i = 0; i < hands.Length; i++)
        {
            var o = world.CreateObject($"Hand{i}");
            hands[i] = o.AddComponent<Transform3D>();
            o.AddComponent<TrailRenderer3D>().MinVertexDistance = 0.01f;
        }
        var system = new World3DRenderSystem();
        var renderer = new NullRenderer();
        var angle = 0f;
        Harness.Run($"trails ({hands.Length} hands, record and rebuild)", () =>
        {
            angle += 0.15f;
            // Hands stay one radian apart on a circle of radius 3. A turn of 0.15 moves each about
            // 0.45 units (2 · 3 · sin 0.075), well over the 0.01 vertex distance.
            for (var i = 0; i < hands.Length; i++) hands[i].Position = new Vector3(3 * MathF.Cos(angle + i), 3 * MathF.Sin(angle + i), 0);
            loop.Step(1, 1.0 / 60);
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
