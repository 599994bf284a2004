namespace Zumvo.Desktop;

/// <summary>
/// Keeps the figures of the sample with the most resident memory. <see cref="Poll"/> starts a sample on a pool thread
/// when one is due and none is in flight, so reading smaps never holds up a frame.
/// </summary>
public sealed class PeakMemory
{
    private readonly double intervalSeconds;
    private readonly Func<MemoryFigures?> sample;
    private readonly object gate = new();
    private double nextAt = double.NegativeInfinity;
    private bool inFlight;
    private MemoryFigures? peak;

    /// <summary>Samples with <paramref name="sample"/> (by default this process) at most once every <paramref name="intervalSeconds"/>.</summary>
    public PeakMemory(double intervalSeconds = 1, Func<MemoryFigures?>? sample = null)
    {
        this.intervalSeconds = intervalSeconds;
        this.sample = sample ?? MemoryFigures.OfThisProcess;
    }

    /// <summary>The sample with the most resident memory so far; none before the first.</summary>
    public MemoryFigures? Peak
    {
        get { lock (gate) return peak; }
    }

    /// <summary>Starts a sample when <paramref name="now"/> (real seconds) is past the interval since the last one.</summary>
    public void Poll(double now)
    {
        lock (gate)
        {
            if (inFlight || now < nextAt) return;
            inFlight = true;
            nextAt = now + intervalSeconds;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Take(), null);
    }

    private void Take()
    {
        MemoryFigures? figures = null;
        try { figures = sample(); }
        finally
        {
            lock (gate)
            {
                if (figures is not null && (peak is null || figures.ResidentBytes > peak.ResidentBytes)) peak = figures;
                inFlight = false;
            }
        }
    }
}
