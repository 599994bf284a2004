using System.Runtime;
using System.Runtime.InteropServices;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// Gives memory back after a load: once the scenes and whether a round runs have stayed the same for
/// <see cref="QuietSeconds"/>, a collection of the whole GC heap and a trim of the C heap hand the garbage of loading
/// (decoded images, rasterised art, the model's file and the session's set-up) back to the system. Outside rounds the
/// collection compacts, the large objects included; in a round it runs in the background, so frames go on. Runs on a
/// pool thread, at most one at a time.
/// </summary>
internal sealed partial class MemorySettle
{
    /// <summary>Seconds without a change of scene or round before memory is settled.</summary>
    public const double QuietSeconds = 1.5;

    private readonly Action<bool> settle;
    private readonly Action<Action> start;
    private int lastState = int.MinValue;
    private double dueAt = double.PositiveInfinity;
    private int running;

    /// <summary>Settles with <paramref name="settle"/> (by default: <see cref="SettleThisProcess"/>; told whether a round
    /// runs), started by <paramref name="start"/> (by default on a pool thread).</summary>
    public MemorySettle(Action<bool>? settle = null, Action<Action>? start = null)
    {
        this.settle = settle ?? SettleThisProcess;
        this.start = start ?? (static run => ThreadPool.UnsafeQueueUserWorkItem(static r => r(), run, preferLocal: false));
    }

    /// <summary>
    /// One loop tick at <paramref name="now"/> (real seconds): <paramref name="state"/> stands for the scenes loaded; a
    /// change of it or of <paramref name="inRound"/> arms the settle, which starts once both have stayed the same long
    /// enough. True when a settle was started.
    /// </summary>
    public bool Tick(int state, bool inRound, double now)
    {
        state = HashCode.Combine(state, inRound);
        if (state != lastState)
        {
            lastState = state;
            dueAt = now + QuietSeconds;
            return false;
        }
        if (now < dueAt) return false;
        if (Interlocked.CompareExchange(ref running, 1, 0) != 0) return false;
        dueAt = double.PositiveInfinity;
        start(() =>
        {
            try { settle(inRound); }
            finally { Volatile.Write(ref running, 0); }
        });
        return true;
    }

    /// <summary>A number that changes when a scene is loaded or unloaded (the loads worth settling after).</summary>
    public static int StateOf(World world) => world.Scenes.Count;

    private static bool trimUnavailable;

    /// <summary>A full collection (compacting, or in the background while <paramref name="inRound"/>), then (with glibc)
    /// the free pages of the C heap returned to the system.</summary>
    public static void SettleThisProcess(bool inRound)
    {
        var before = Environment.WorkingSet;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(inRound);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info($"memory settled{(inRound ? " in the background" : "")} in {ms:0} ms: resident {before >> 20} MB, now {Environment.WorkingSet >> 20} MB");
    }

    private static void Collect(bool inRound)
    {
        if (inRound)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        }
        else
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        if (trimUnavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            trimUnavailable = true; // not glibc: its allocator keeps what it keeps
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
