/*
 * Calls the operation untimed first, so JIT compilation and first-call set-up stay out of the
 * figures, then times each further call on its own and sorts the samples to read percentiles by
 * index.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zumvo.Bench;

/// <summary>Times an operation many times and prints one line: median, 95th percentile, bytes allocated per call.</summary>
internal static class Harness
{
    public static void Run(string name, Action operation, int warmup = 200, int iterations = 2000)
    {
        for (var i = 0; i < warmup; i++) operation();
        var samples = new double[iterations];
        // Counts the calling thread only; what the operation allocates on other threads is not in
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < iterations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            operation();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
        Array.Sort(samples);
        var median = samples[iterations / 2];
        // With 2000 samples this is index 1900.
        var p95 = samples[(int)(iterations * 0.95)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: median {median:0.000} ms, p95 {p95:0.000} ms, alloc {allocated:0} B"));
    }
}
