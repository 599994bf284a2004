using System.Numerics;
using Game.Squat;
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>
/// One drawn frame of a running squat group at 60 frames and 30 fixed steps a second: the camera panel detects the
/// simulated body squatting, the player charges and fires, balls fly and burst on the monster, the 3D scene (the
/// arena, the player, the monster, the effects) is put into its draw list.
/// </summary>
internal static class SquatBench
{
    public static void Run(World world, FrameLoop loop, ManualClock clock, ActionDetector detector)
    {
        world.SetService(new AssetLoader(world, new BuiltInResources(Path.Combine(AppContext.BaseDirectory, "assets"))));
        var squat = SquatScene.Load(world);
        var scene = world.GetScene(SquatScene.Name)!;
        squat.CameraFactory = round =>
        {
            var panel = scene.CreateObject("UIRender").AddComponent<UIRender>();
            panel.OpenedFor(round);
            return new BenchSquatCamera(panel);
        };
        squat.StartGame();
        squat.BeginGroup();
        var system = new World3DRenderSystem();
        var renderer = new NullRenderer();
        var frames = 0;
        void Frame()
        {
            // A full squat every 3 s: down for 2 s, up for 1 s; new monsters come as groups end.
            detector.SimulatedBody.SquatTarget = frames++ % 180 < 120 ? SimulatedBody.FullDepth : 0;
            detector.SimulatedBody.Advance(1.0 / 60);
            if (squat is { isStart: true, isRest: false } && squat.enemy is null) squat.BeginGroup();
            clock.Advance(1.0 / 60);
            loop.Tick();
            system.Draw(world, renderer);
        }
        for (var i = 0; i < 600; i++) Frame();
        Harness.Run("squat frame (detect + round + 3D scene, 720x1280)", Frame, warmup: 600, iterations: 3000);
    }

    private sealed class BenchSquatCamera(UIRender panel) : ISquatCamera
    {
        public void SetTip(string text) => panel.SetTip(text);

        public void TakeScreenshot() { }

        public void Close() { }

        public void Destroy() { }
    }

    private sealed class NullRenderer : IRenderer3D
    {
        public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light) { }
        public void DrawMesh(Mesh3D mesh, Material3D material, in Matrix4x4 world, bool transparent) { }
        public void DrawBillboards(ReadOnlySpan<Billboard3D> particles, ITexture? texture, bool additive) { }
        public void EndCamera() { }
    }
}
