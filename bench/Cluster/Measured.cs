namespace Zumvo.ClusterBench;

/// <summary>What the slices of one configuration add up to: latencies, seconds played, CPU seconds per process tree, of other processes, of interrupts and stolen by the hypervisor.</summary>
internal sealed class Measured(int roots)
{
    public Timings Timings { get; } = new();

    public double Seconds { get; set; }

    public double[] Cpu { get; } = new double[roots];

    public double Others { get; set; }

    public double Interrupts { get; set; }

    public double Stolen { get; set; }

    /// <summary>Signed requests per second played.</summary>
    public double Rate => Seconds > 0 ? Timings.Summary().Signed / Seconds : 0;
}
