/*
 * Gives tests a TimeProvider whose time changes only through Advance. CreateTimer arms a timer by
 * adding it to a shared list, and Advance picks the due ones from that list, re-arms or drops
 * them, then runs their callbacks on the caller's thread. The clock and the list are both guarded
 * by one lock, which the nested timers take as well.
 */
namespace Zumvo.Tests.Resource;

/// <summary>A clock that stands still until a test moves it; its timers fire when it is moved past them.</summary>
internal sealed class ManualTimeProvider : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Timer> timers = [];
    private long ticks = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    /// <summary>Time moved since the start.</summary>
    public TimeSpan Elapsed
    {
        get { lock (gate) return TimeSpan.FromTicks(ticks - new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks); }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return new DateTimeOffset(ticks, TimeSpan.Zero);
    }

    /// <summary>
    /// One timestamp unit is one TimeSpan tick, so elapsed times computed from GetTimestamp match
    /// Advance exactly.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate) return ticks;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on and runs, on this thread, every timer that came due.</summary>
    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (gate)
        {
            ticks += by.Ticks;
            due = [.. timers.Where(t => t.Due <= ticks).OrderBy(t => t.Due)];
            foreach (var t in due)
            {
                // A periodic timer fires once per Advance however many periods were skipped, and
                // its next due time lies after now. With Due 10, Period 5 and ticks 22 it moves by
                // 5 * 3 to 25.
                if (t.Period > 0) t.Due += t.Period * Math.Max(1, (ticks - t.Due) / t.Period + 1);
                else timers.Remove(t);
            }
        }
        // Callbacks run after the lock is released, so one that waits for another thread using
        // this clock does not deadlock.
        foreach (var t in due) t.Fire();
    }

    private sealed class Timer(ManualTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        public long Due;
        public long Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                // Removing first keeps a re-armed timer from being listed twice; with an infinite
                // due time it then stays disarmed. A due time of zero still waits for the next
                // Advance.
                clock.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock.ticks + dueTime.Ticks;
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                clock.timers.Add(this);
                return true;
            }
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock.gate) clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
