/*
 * Builds a world with one camera and twenty looping particle systems, then times a 60 Hz step of
 * the frame loop followed by a draw. The draw goes to a renderer with empty methods, so the figure
 * holds the engine's own work and no graphics work. Warm-up calls advance the same world, so
 * timing starts 200 steps, about 3.3 s, into the simulation.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>A frame of particles: 20 looping systems of 64 (alpha-blended, so each is sorted), simulated and drawn for one camera.</summary>
internal static class ParticleBench
{
    private const int Systems = 20;

    public static void Run()
    {
        var world = new World();
        var loop = new FrameLoop(world, new ManualClock());
        var cameraObject = world.CreateObject("Camera");
        cameraObject.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 5, 30);
        cameraObject.AddComponent<Camera3D>();
        for (var i = 0; i < Systems; i++)
        {
            var o = world.CreateObject($"Fx{i}");
            // Inactive while its components are added and set, so it is activated with its final
            // settings.
            o.SetActive(false);
            // Five columns 4 apart, four rows 3 apart: i = 7 gives x = 0, y = 3.
            o.AddComponent<Transform3D>().LocalPosition = new Vector3(i % 5 * 4 - 8, i / 5 * 3, 0);
            var ps = o.AddComponent<ParticleSystem3D>();
            (ps.Loop, ps.Rate, ps.MaxParticles, ps.Additive, ps.Shape) = (true, 120, 64, false, ParticleShape3D.Sphere);
            o.SetActive(true);
        }
        var system = new World3DRenderSystem();
        var renderer = new NullRenderer();
        Harness.Run($"particles ({Systems} systems of 64, simulate and draw)", () =>
        {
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
