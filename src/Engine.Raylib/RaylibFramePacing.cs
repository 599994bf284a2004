using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IFramePacing"/> on Raylib's frame timing. Drawn frames are paced by Raylib at the end of
/// <see cref="RaylibWindow.EndFrame"/>; while only every Nth frame is drawn, Raylib paces the drawn ones to
/// <c>TargetFps / N</c> (the time of the whole group) and <see cref="SkipFrame"/> waits out each frame in between,
/// so the loop keeps ticking at <see cref="TargetFps"/>. Needs the open window; main thread only.
/// </summary>
public sealed class RaylibFramePacing : IFramePacing
{
    private int targetFps;
    private int renderEvery = 1;
    private int frameInGroup;
    private double frameStart;

    /// <summary>Takes over pacing at <paramref name="initialFps"/> (the rate the window was opened with).</summary>
    public RaylibFramePacing(int initialFps)
    {
        targetFps = Math.Max(0, initialFps);
        Apply();
    }

    /// <inheritdoc />
    public int TargetFps
    {
        get => targetFps;
        set
        {
            var fps = Math.Max(0, value);
            if (fps == targetFps) return;
            targetFps = fps;
            Apply();
        }
    }

    /// <inheritdoc />
    public int RenderEveryNthFrame
    {
        get => renderEvery;
        set
        {
            var n = Math.Max(1, value);
            if (n == renderEvery) return;
            renderEvery = n;
            frameInGroup = 0; // the next frame is drawn, then the new rhythm starts
            Apply();
        }
    }

    /// <inheritdoc />
    public int RefreshRate => Math.Max(0, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));

    /// <summary>Call once at the start of each loop iteration, before the world ticks: true when this frame is to be drawn.</summary>
    public bool DrawsThisFrame()
    {
        frameStart = RL.GetTime();
        var draws = frameInGroup == 0;
        frameInGroup = (frameInGroup + 1) % renderEvery;
        return draws;
    }

    /// <summary>Ends a frame that is not drawn: waits out the rest of its time at <see cref="TargetFps"/>, then lets
    /// the window poll input without presenting (the picture last drawn stays).</summary>
    public void SkipFrame(RaylibWindow window)
    {
        if (targetFps > 0)
        {
            var wait = frameStart + 1.0 / targetFps - RL.GetTime();
            if (wait > 0) RL.WaitTime(wait);
        }
        window.SkipFrame();
    }

    /// <summary>Raylib paces the drawn frames: the target rate, or one group of N frames per drawn frame.</summary>
    private void Apply()
    {
        var drawnRate = targetFps == 0 ? 0 : Math.Max(1, (int)Math.Round(targetFps / (double)renderEvery));
        RL.SetTargetFPS(drawnRate);
    }
}
