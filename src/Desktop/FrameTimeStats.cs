using System.Globalization;

namespace Zumvo.Desktop;

/// <summary>
/// Counts frame times in a fixed histogram (rounded to 0.1 ms up to 2 s, longer ones in the last bin; the
/// longest is kept exactly), so recording allocates nothing however long the run. Percentiles are nearest-rank,
/// to the nearest 0.1 ms; one that falls among the frames beyond the range is the longest frame.
/// </summary>
public sealed class FrameTimeStats
{
    /// <summary>Width of one bin in milliseconds.</summary>
    public const double BinMilliseconds = 0.1;

    /// <summary>Frame time from which every frame falls in the last bin.</summary>
    public const double RangeMilliseconds = 2000;

    private readonly long[] bins = new long[(int)(RangeMilliseconds / BinMilliseconds) + 1];

    /// <summary>Frames recorded.</summary>
    public long Count { get; private set; }

    /// <summary>The sum of the frames recorded, in seconds.</summary>
    public double TotalSeconds { get; private set; }

    /// <summary>The longest frame recorded, in milliseconds (0 before the first).</summary>
    public double MaxMilliseconds { get; private set; }

    /// <summary>Records one frame of <paramref name="seconds"/>; a negative or non-finite time is ignored.</summary>
    public void Record(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return;
        var ms = seconds * 1000;
        var bin = (int)Math.Min(Math.Round(ms / BinMilliseconds), bins.Length - 1);
        bins[bin]++;
        Count++;
        TotalSeconds += seconds;
        if (ms > MaxMilliseconds) MaxMilliseconds = ms;
    }

    /// <summary>The frame time in milliseconds that <paramref name="percent"/> % of the frames do not exceed (0 without frames).</summary>
    public double Percentile(double percent)
    {
        if (Count == 0) return 0;
        var rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100 * Count));
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen < rank) continue;
            return i == bins.Length - 1 ? MaxMilliseconds : Math.Min(i * BinMilliseconds, MaxMilliseconds);
        }
        return MaxMilliseconds;
    }

    /// <summary>The summary line: "frames: N, p50 X ms, p95 Y ms, p99 Z ms, max M ms" (another word for "frames" when given).</summary>
    public string Summary(string what = "frames") => string.Create(CultureInfo.InvariantCulture,
        $"{what}: {Count}, p50 {Percentile(50):0.0} ms, p95 {Percentile(95):0.0} ms, p99 {Percentile(99):0.0} ms, max {MaxMilliseconds:0.0} ms");
}
