namespace Zumvo.Engine;

/// <summary>
/// How often the host loop runs and draws, registered as a world service by the backend. The loop ticks the
/// world at <see cref="TargetFps"/> and draws one of every <see cref="RenderEveryNthFrame"/> frames, so game
/// logic, fixed steps and input keep their pace while drawing slows down. Main thread only.
/// </summary>
public interface IFramePacing
{
    /// <summary>Loop iterations per real second the host paces to; 0 runs unpaced. Negative values are taken as 0.</summary>
    int TargetFps { get; set; }

    /// <summary>Draw one frame in this many (1 draws every frame); values below 1 are taken as 1.</summary>
    int RenderEveryNthFrame { get; set; }

    /// <summary>Refresh rate of the display the window is on, in Hz; 0 when the system does not say.</summary>
    int RefreshRate { get; }
}
