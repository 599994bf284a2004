using System.Numerics;
using Game.FruitSlice;
using Zumvo.Detector;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>
/// One drawn frame of a running fruit-slice game at 60 frames and 30 fixed steps a second with 30 viruses in flight:
/// the camera panel detects the simulated body, its two hands sweep and ray-test, the viruses fly under the light
/// physics and are caught, the 3D scene (viruses, hands and their trails, effects) is put into its draw list.
/// </summary>
internal static class FruitBench
{
    private const int InFlight = 30;

    public static void Run(World world, FrameLoop loop, ManualClock clock, ActionDetector detector)
    {
        world.SetService(new AssetLoader(world, new BuiltInResources(Path.Combine(AppContext.BaseDirectory, "assets"))));
        var round = FruitSliceScene.Load(world);
        var scene = world.GetScene(FruitSliceScene.Name)!;
        round.Guide = new BenchGuide();
        round.Init();
        var panel = scene.CreateObject("UIRender").AddComponent<UIRender>();
        panel.OpenedFor(round);
        round.StartGame();
        round.OnCountdownEnd();
        var pool = ObjectPool.Of(world)!;
        string[] keys = [FruitSpawner.Hsem, FruitSpawner.Kabi, FruitSpawner.Kabi1];
        var flying = new GameObject?[InFlight];
        var system = new World3DRenderSystem();
        var renderer = new NullRenderer();
        var frames = 0;
        void Frame()
        {
            // The right hand sweeps left and right across the play area twice a second.
            var phase = frames++ % 30 / 30f;
            detector.SimulatedBody.RightHandTarget = new Vector2(0.2f + 0.6f * MathF.Abs(2 * phase - 1), 0.45f);
            detector.SimulatedBody.Advance(1.0 / 60);
            for (var i = 0; i < flying.Length; i++)
            {
                if (flying[i] is { ActiveSelf: true }) continue;
                if (pool.Allocate(keys[i % keys.Length], false) is not { } go) continue;
                var t = go.GetComponent<Transform3D>()!;
                t.Position = new Vector3(i % 2 == 0 ? -4 : 4, -4 - i % 3, 0);
                go.SetActive(true);
                flying[i] = go;
            }
            clock.Advance(1.0 / 60);
            loop.Tick();
            system.Draw(world, renderer);
        }
        for (var i = 0; i < 600; i++) Frame();
        Harness.Run($"fruit frame ({InFlight} in flight: detect + hands + physics + 3D scene, 720x1280)", Frame, warmup: 600, iterations: 3000);
    }

    private sealed class BenchGuide : IFruitGuide
    {
        public GameModel gameModel => GameModel.Target;

        public int targetValue => FruitTargets.Max;

        public void Show() { }

        public void Hide() { }
    }

    private sealed class NullRenderer : IRenderer3D
    {
        public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light) { }
        public void DrawMesh(Mesh3D mesh, Material3D material, in Matrix4x4 world, bool transparent) { }
        public void DrawBillboards(ReadOnlySpan<Billboard3D> particles, ITexture? texture, bool additive) { }
        public void EndCamera() { }
    }
}
