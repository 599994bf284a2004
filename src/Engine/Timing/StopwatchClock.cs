using System.Diagnostics;

namespace Zumvo.Engine;

/// <summary>Real clock on the OS's monotonic high-resolution timer.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => Stopwatch.GetElapsedTime(origin).TotalSeconds;
}
