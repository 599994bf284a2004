using System.Globalization;

namespace Zumvo.ClusterBench;

/// <summary>CPU time of process trees (a process and all its descendants), read from /proc, in seconds.</summary>
internal static class CpuMeter
{
    private const double TicksPerSecond = 100;

    /// <summary>The user + system CPU seconds used so far by each root's tree; NaN for a root that is gone.</summary>
    public static double[] Seconds(IReadOnlyList<int> roots)
    {
        var parent = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            // Fields after the command name, which is in parentheses and may hold spaces.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            parent[pid] = int.Parse(rest[1], CultureInfo.InvariantCulture);
            // Own user and system time, and that of children already waited for (a PostgreSQL backend that has ended).
            ticks[pid] = rest[11..15].Sum(t => long.Parse(t, CultureInfo.InvariantCulture));
        }
        var result = roots.Select(r => ticks.ContainsKey(r) ? 0.0 : double.NaN).ToArray();
        foreach (var (pid, used) in ticks)
        {
            for (var i = 0; i < roots.Count; i++)
                if (IsIn(pid, roots[i], parent)) result[i] += used / TicksPerSecond;
        }
        return result;
    }

    /// <summary>
    /// The machine's CPU seconds so far (from /proc/stat): spent in processes (user, nice, system), in interrupts
    /// (loopback traffic is handled there, for no process), and stolen by the hypervisor.
    /// </summary>
    public static (double Processes, double Interrupts, double Stolen) MachineSeconds()
    {
        // cpu user nice system idle iowait irq softirq steal
        var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        double Sum(params int[] columns) => columns.Sum(i => long.Parse(fields[i], CultureInfo.InvariantCulture)) / TicksPerSecond;
        return (Sum(1, 2, 3), Sum(6, 7), Sum(8));
    }

    private static bool IsIn(int pid, int root, Dictionary<int, int> parent)
    {
        for (var p = pid; p > 1; p = parent.GetValueOrDefault(p, 0))
            if (p == root) return true;
        return false;
    }
}
