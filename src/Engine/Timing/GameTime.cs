namespace Zumvo.Engine;

/// <summary>
/// The clocks a component reads. All values are frozen for the duration of a frame (or of a fixed step).
/// Game time is scaled by <see cref="TimeScale"/> and stands still at 0; real time is not scaled.
/// Use game time for delays, tweens and game timers; real time for intervals between user actions,
/// frame pacing and time-outs.
/// </summary>
public sealed class GameTime
{
    private float fixedDeltaTime = 1f / 50f;
    private float timeScale = 1f;

    /// <summary>Game seconds since the loop started (scaled). Inside a fixed step: the time of that step.</summary>
    public double Now { get; internal set; }

    /// <summary>Real seconds since the loop started, read once per frame.</summary>
    public double RealNow { get; internal set; }

    /// <summary>Scaled seconds of this frame; inside a fixed step, <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame (clamped like the game frame).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Number of frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while fixed steps are running.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Game seconds of one fixed step. Takes effect at the next fixed step; must be positive.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                Log.Warning($"ignored fixed step length {value}");
                return;
            }
            fixedDeltaTime = value;
        }
    }

    /// <summary>Factor from real to game time; 0 stops game time, delays and fixed steps. Never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }
}
