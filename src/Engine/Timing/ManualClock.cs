namespace Zumvo.Engine;

/// <summary>A real clock that moves only when told to; drives the frame loop in tests.</summary>
public sealed class ManualClock : IRealClock
{
    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative values are ignored).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }
}
