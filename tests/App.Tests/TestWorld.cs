/*
 * Couples a World with one scene to a FrameLoop on a ManualClock, so tests move time themselves
 * through Step. Run turns seconds into the nearest whole number of frames: 0.05 s at 1/60 gives 3.
 */
using Zumvo.Engine;

namespace Zumvo.Tests;

/// <summary>A headless world on a manual clock.</summary>
internal sealed class TestWorld
{
    public TestWorld()
    {
        // Clock and Input exist already, as property initialisers run before this body.
        World = new World(Input);
        Loop = new FrameLoop(World, Clock);
        Scene = World.CreateScene("Main");
    }

    public ManualClock Clock { get; } = new();
    public ManualInput Input { get; } = new();
    public World World { get; }
    public FrameLoop Loop { get; }
    public Scene Scene { get; }

    public void Step(int frames = 1, double seconds = 1.0 / 60) => Loop.Step(frames, seconds);

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds, double frame = 1.0 / 60) => Step((int)Math.Round(seconds / frame), frame);

    public T Add<T>(string name = "obj") where T : Component, new() => Scene.CreateObject(name).AddComponent<T>();
}

internal sealed class Owner : Component;
