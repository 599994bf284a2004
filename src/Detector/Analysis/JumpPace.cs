namespace Zumvo.Detector.Analysis;

/// <summary>
/// Jumps per minute (the record's speed) from the time between the last two jumps; 0 before two, while the body is
/// absent, and after <see cref="PauseSeconds"/> without a jump. Reads only the frame times it is given.
/// </summary>
public sealed class JumpPace
{
    /// <summary>Jumps per minute below which the pace is slow (the record's slow_state).</summary>
    public const float SlowJumpsPerMinute = 60f;

    /// <summary>Seconds without a jump after which the pace drops to 0.</summary>
    public const double PauseSeconds = 2.0;

    private double lastJump = double.NaN;
    private double interval;

    /// <summary>Jumps per minute after the last frame.</summary>
    public float PerMinute { get; private set; }

    /// <summary>1 when the pace is above 0 and below <see cref="SlowJumpsPerMinute"/>, else 0.</summary>
    public int SlowState => PerMinute > 0 && PerMinute < SlowJumpsPerMinute ? 1 : 0;

    /// <summary>Takes one frame at <paramref name="time"/>: whether the body is present and whether the frame completed a jump; returns <see cref="PerMinute"/>.</summary>
    public float Update(bool present, bool jumped, double time)
    {
        if (!present)
        {
            lastJump = double.NaN;
            interval = 0;
        }
        else if (jumped)
        {
            if (!double.IsNaN(lastJump)) interval = time - lastJump;
            lastJump = time;
        }
        var paused = double.IsNaN(lastJump) || time - lastJump > PauseSeconds;
        PerMinute = !paused && interval > 0 ? (float)(60 / interval) : 0f;
        return PerMinute;
    }

    /// <summary>Forgets the jumps seen.</summary>
    public void Reset()
    {
        lastJump = double.NaN;
        interval = 0;
        PerMinute = 0;
    }
}
