/*
 * Checks how FrameTimeStats turns recorded frame times into counts, percentiles, a maximum and a
 * summary line. Samples go in as seconds through Record and come out as milliseconds. The cases
 * cover small sets with exact text, a long run with rare slow frames, rejected input, and the
 * absence of allocation while recording.
 */
namespace Zumvo.Desktop.Tests;

public class FrameTimeStatsTests
{
    /// <summary>
    /// Takes milliseconds for readable cases and divides by 1000, because Record expects seconds.
    /// </summary>
    private static FrameTimeStats With(params double[] milliseconds)
    {
        var stats = new FrameTimeStats();
        foreach (var ms in milliseconds) stats.Record(ms / 1000);
        return stats;
    }

    /// <summary>
    /// Nearest rank picks a recorded sample instead of interpolating: with four samples p50 is rank
    /// ceil(0.50 × 4) = 2, giving 20, and p95 is rank ceil(3.8) = 4, giving 40.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, "frames: 0, p50 0.0 ms, p95 0.0 ms, p99 0.0 ms, max 0.0 ms")]
    [InlineData(new double[] { 16.68 }, "frames: 1, p50 16.7 ms, p95 16.7 ms, p99 16.7 ms, max 16.7 ms")]
    [InlineData(new double[] { 10, 20, 30, 40 }, "frames: 4, p50 20.0 ms, p95 40.0 ms, p99 40.0 ms, max 40.0 ms")]
    [InlineData(new double[] { 5000, 16 }, "frames: 2, p50 16.0 ms, p95 5000.0 ms, p99 5000.0 ms, max 5000.0 ms")] // beyond the range: the exact max
    public void TheSummaryGivesNearestRankPercentilesAndTheMax(double[] milliseconds, string expected)
    {
        Assert.Equal(expected, With(milliseconds).Summary());
    }

    [Fact]
    public void PercentilesOfALongRunFindTheRareSlowFrames()
    {
        var stats = new FrameTimeStats();
        for (var i = 0; i < 9_900; i++) stats.Record(0.0166);
        for (var i = 0; i < 100; i++) stats.Record(0.050); // 1 % slow frames
        stats.Record(0.2);

        Assert.Equal(10_001, stats.Count);
        // Of 10,001 samples the first 9,900 in order are 16.6 ms. Rank 9,801 (p98) falls among
        // them, while rank 9,951 (p99.5) falls among the hundred at 50 ms.
        Assert.Equal(16.6, stats.Percentile(50), 6);
        Assert.Equal(50.0, stats.Percentile(99.5), 6);
        Assert.Equal(16.6, stats.Percentile(98), 6);
        Assert.Equal(200.0, stats.MaxMilliseconds, 6);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-0.01)]
    public void UnusableTimesAreNotCounted(double seconds)
    {
        var stats = With(20);

        stats.Record(seconds);

        Assert.Equal(1, stats.Count);
        Assert.Equal(20.0, stats.MaxMilliseconds, 6);
    }

    [Fact]
    public void RecordingAllocatesNothing()
    {
        var stats = new FrameTimeStats();
        // Recorded before the baseline is read, so one-time costs of a first call stay out of the
        // measurement.
        stats.Record(0.016);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) stats.Record(i * 0.0001);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
