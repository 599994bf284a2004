using System.Globalization;
using Zumvo.Engine;

/// <summary>
/// The detector's figures of a run, one per world: detections run, their times in a fixed histogram (0.1 ms bins up
/// to 1 s, longer ones in the last bin), and camera frames dropped as stale (replaced by a newer one before they were
/// detected). Written from the detection worker and read from the main thread; recording allocates nothing.
/// </summary>
public sealed class DetectionStats
{
    /// <summary>Width of one bin in milliseconds.</summary>
    public const double BinMilliseconds = 0.1;

    /// <summary>Detection time from which every detection falls in the last bin.</summary>
    public const double RangeMilliseconds = 1000;

    private readonly long[] bins = new long[(int)(RangeMilliseconds / BinMilliseconds) + 1];
    private long detections;
    private long stale;

    /// <summary>The figures of <paramref name="world"/> (made and registered on first use).</summary>
    public static DetectionStats Of(World world) => world.GetOrAddService(static () => new DetectionStats());

    /// <summary>Detections run.</summary>
    public long Detections => Interlocked.Read(ref detections);

    /// <summary>Frames handed over for detection and replaced by a newer one before the detector took them.</summary>
    public long StaleDropped => Interlocked.Read(ref stale);

    /// <summary>Records one detection of <paramref name="seconds"/>; a negative or non-finite time counts as 0. Any thread.</summary>
    public void Record(double seconds)
    {
        var ms = double.IsFinite(seconds) && seconds > 0 ? seconds * 1000 : 0;
        var bin = (int)Math.Min(Math.Round(ms / BinMilliseconds), bins.Length - 1);
        Interlocked.Increment(ref bins[bin]);
        Interlocked.Increment(ref detections);
    }

    /// <summary>Counts one frame dropped as stale. Any thread.</summary>
    public void Dropped() => Interlocked.Increment(ref stale);

    /// <summary>The detection time in milliseconds that <paramref name="percent"/> % of the detections do not exceed (nearest rank; 0 without detections).</summary>
    public double Percentile(double percent)
    {
        var count = Detections;
        if (count == 0) return 0;
        var rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100 * count));
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
        {
            seen += Interlocked.Read(ref bins[i]);
            if (seen >= rank) return i * BinMilliseconds;
        }
        return RangeMilliseconds;
    }

    /// <summary>The summary line: "detections: N, median X ms, p95 Y ms, stale frames dropped: D".</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"detections: {Detections}, median {Percentile(50):0.0} ms, p95 {Percentile(95):0.0} ms, stale frames dropped: {StaleDropped}");
}
