namespace Zumvo.Engine;

/// <summary>Source of real (wall) time for the frame loop. The only place the OS clock is read.</summary>
public interface IRealClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double Now { get; }
}
