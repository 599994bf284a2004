namespace Plinth;

/// <summary>
/// A round's own clock: seconds that pass only while it runs, advanced by its owner on each fixed step. Stopping it
/// is pausing the round; nothing else reads or writes the round's time.
/// </summary>
public sealed class RoundClock
{
    /// <summary>Seconds the clock has run since the last <see cref="Reset"/>.</summary>
    public double Seconds { get; private set; }

    /// <summary>True while <see cref="Advance"/> moves the clock on.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Back to 0, stopped.</summary>
    public void Reset()
    {
        Seconds = 0;
        IsRunning = false;
    }

    /// <summary>Lets the clock run (or stops it) from the next <see cref="Advance"/> on.</summary>
    public void SetRunning(bool running) => IsRunning = running;

    /// <summary>Adds <paramref name="seconds"/> (a fixed step's length) while running; true when it did.</summary>
    public bool Advance(float seconds)
    {
        if (!IsRunning) return false;
        Seconds += seconds;
        return true;
    }
}
