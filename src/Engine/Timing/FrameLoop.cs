namespace Zumvo.Engine;

/// <summary>
/// Advances a <see cref="World"/> frame by frame from a real clock: one frame of per-frame work with fixed
/// steps from an accumulator before it. Frame pacing (how often <see cref="Tick"/> is called) is the host's.
/// </summary>
public sealed class FrameLoop
{
    private readonly IRealClock clock;
    private readonly double origin;
    private double last;

    public FrameLoop(World world, IRealClock clock)
    {
        World = world;
        this.clock = clock;
        origin = last = clock.Now;
    }

    public World World { get; }

    /// <summary>Longest real frame taken into account; a longer stall (debugger, drag) counts as this much.</summary>
    public float MaxFrameSeconds { get; set; } = 1f / 3f;

    /// <summary>Runs one frame covering the real time since the previous call.</summary>
    public void Tick()
    {
        var now = clock.Now;
        var delta = Math.Clamp(now - last, 0, MaxFrameSeconds);
        last = now;
        World.RunFrame((float)delta, now - origin);
    }

    /// <summary>For a manual clock: advances it by <paramref name="seconds"/> and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames, double seconds)
    {
        if (clock is not ManualClock manual) throw new InvalidOperationException("Step needs a manual clock");
        for (var i = 0; i < frames; i++)
        {
            manual.Advance(seconds);
            Tick();
        }
    }
}
