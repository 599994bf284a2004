using System.Collections.Concurrent;

namespace Zumvo.Engine;

/// <summary>
/// Work handed to the main thread: any thread may <see cref="Post"/>; the main thread runs the work with
/// <see cref="Drain"/>, once per frame (see <see cref="MainThreadPump"/>). Work posted while a drain runs waits
/// for the next drain, so a callback that posts again cannot keep a frame busy.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> items = new();

    /// <summary>Number of pieces of work waiting.</summary>
    public int Count => items.Count;

    /// <summary>Queues <paramref name="work"/> for the next drain. Thread-safe.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        items.Enqueue(work);
    }

    /// <summary>Runs, in posting order, the work that was waiting when called; an exception is logged and the rest still runs.
    /// Returns how many ran. Main thread only.</summary>
    public int Drain()
    {
        var n = items.Count;
        var ran = 0;
        while (ran < n && items.TryDequeue(out var work))
        {
            ran++;
            try { work(); }
            catch (Exception e)
            {
                Log.Error($"main-thread callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        return ran;
    }
}
