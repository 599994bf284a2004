namespace Zumvo.ClusterBench;

/// <summary>Latencies of one phase, in ms, collected by many players at once; and the failed requests.</summary>
internal sealed class Timings
{
    private readonly Lock gate = new();
    private readonly List<double> signed = new(1 << 20);
    private readonly List<double> stamps = new(1 << 20);
    private long failures;
    private long lastFailure;

    public void Signed(double ms)
    {
        lock (gate) signed.Add(ms);
    }

    public void Stamp(double ms)
    {
        lock (gate) stamps.Add(ms);
    }

    public void Failed()
    {
        Interlocked.Increment(ref failures);
        Interlocked.Exchange(ref lastFailure, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    public long Failures => Interlocked.Read(ref failures);

    /// <summary>When the last request failed (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), 0 when none did.</summary>
    public long LastFailure => Interlocked.Read(ref lastFailure);

    /// <summary>Signed requests and time-stamp requests, the signed ones' 50th and 99th percentile.</summary>
    public (int Signed, int Stamps, double P50, double P99) Summary()
    {
        lock (gate)
        {
            var sorted = signed.ToArray();
            Array.Sort(sorted);
            if (sorted.Length == 0) return (0, stamps.Count, 0, 0);
            return (sorted.Length, stamps.Count, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
        }
    }
}
