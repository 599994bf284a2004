/*
 * Pairs up the command line as names and values, then looks up required texts, which throw when
 * missing, and numbers, which fall back to defaults.
 */
using System.Globalization;

namespace Zumvo.ClusterBench;

/// <summary>The command line (addresses, process ids, the database, the load's size) and the salt, from ZUMVO_BENCH_SALT.</summary>
internal sealed record Options(string One, string Two, string Db, string Salt, int NodeA, int NodeB, int Balancer, int Postgres, int Players, int Sessions, int Seconds)
{
    public static Options Parse(string[] args)
    {
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        // A repeated name keeps its last value; of three arguments only the first two are read.
        for (var i = 0; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
        string Get(string name) => named.TryGetValue(name, out var v) ? v : throw new ArgumentException($"missing {name}");
        int Number(string name, int fallback) => named.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var salt = Environment.GetEnvironmentVariable("ZUMVO_BENCH_SALT") is { Length: > 0 } s ? s : throw new ArgumentException("missing ZUMVO_BENCH_SALT");
        // A process id left at 0 has no /proc entry, so CpuMeter gives NaN and its share is
        // skipped.
        return new Options(Get("--one"), Get("--two"), Get("--db"), salt, Number("--node-a", 0), Number("--node-b", 0),
            Number("--balancer", 0), Number("--postgres", 0), Number("--players", 2000), Number("--sessions", 64), Number("--seconds", 10));
    }
}
