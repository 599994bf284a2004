namespace Zumvo.Engine;

/// <summary>
/// Handle of one running animation. A tween waits <see cref="Delay"/>, then plays <see cref="Loops"/> cycles of
/// <see cref="Duration"/> seconds each. Its <see cref="TweenRunner"/> advances it once per frame, after the
/// frame's per-frame updates and resumable steps, by the game frame time (scaled, stops at time scale 0) or,
/// after <c>SetUpdate(true)</c>, by the real frame time. A tween created during a frame first moves in the
/// next frame. Settings are made with the fluent methods of <see cref="TweenExtensions"/>.
/// A tween ends when it completes (and is then killed unless auto-kill is off) or is killed; a tween linked to
/// an object is killed when that object is destroyed and holds still while it is inactive in the hierarchy.
/// A tween inside a <see cref="TweenSequence"/> is driven by the sequence only: its own clock, link and pause
/// state are not used, and it cannot be killed, completed or restarted on its own.
/// Exceptions in callbacks are logged and ignored; an exception from a getter or setter logs and kills the tween.
/// </summary>
public abstract class Tween
{
    private enum Request
    {
        None,
        Complete,
        Restart,
        CompleteAndKill,
    }

    // Seconds since the tween was first driven, delay included; the playhead.
    private double position;
    private double length;
    private float delay;
    private int loops = 1;
    private int limit = 1;
    private bool killed;
    private bool paused;
    private bool started;
    private bool entering;
    private bool moving;
    private Request request;

    internal Action? StartAction;
    internal Action? UpdateAction;
    internal Action? StepCompleteAction;
    internal Action? CompleteAction;
    internal Action? KillAction;

    private protected Tween(TweenRunner runner, float duration)
    {
        Runner = runner;
        length = duration > 0 && float.IsFinite(duration) ? duration : 0;
    }

    /// <summary>Identifies the tween for <see cref="TweenRunner.Kill"/> and <see cref="TweenRunner.IsTweening"/> (compared with Equals); none by default.</summary>
    public object? Id { get; internal set; }

    /// <summary>The object the tween lives with: killed when it is destroyed, held while it is inactive in the hierarchy.</summary>
    public GameObject? Link { get; internal set; }

    /// <summary>True when the tween advances by real (unscaled) frame time instead of game frame time.</summary>
    public bool IsRealTime { get; internal set; }

    /// <summary>The curve of each cycle; <see cref="Ease.Default"/> unless the kind of tween says otherwise.</summary>
    public Ease Ease { get; internal set; } = Ease.Default;

    /// <summary>True (the default) when completing also kills the tween; false keeps it for <see cref="Restart"/>.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>Seconds (of the tween's clock) waited before the first cycle starts.</summary>
    public float Delay => delay;

    /// <summary>Seconds (of the tween's clock) of one cycle.</summary>
    public float Duration => (float)length;

    /// <summary>Number of cycles; −1 for endless.</summary>
    public int Loops => loops;

    /// <summary>How cycles after the first play.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>Cycles played to their end so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played after the delay, all cycles together, on the tween's clock.</summary>
    public double Elapsed => Math.Max(0, position - delay);

    /// <summary>True until the tween is killed (also false at once when its linked object was destroyed, or its sequence is gone).</summary>
    public bool IsActive => !killed && (Link is null || !Link.Destroyed) && (Parent is null || Parent.IsActive);

    /// <summary>True while active, not paused and not yet complete.</summary>
    public bool IsPlaying => IsActive && !paused && !IsComplete;

    /// <summary>True once the last cycle reached its end (stays true on a kept tween until <see cref="Restart"/>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the delay has passed and the start values were taken.</summary>
    public bool IsStarted => started;

    /// <summary>True when the tween belongs to a sequence, which drives it.</summary>
    public bool IsNested => Parent is not null;

    internal TweenRunner Runner { get; }

    internal TweenSequence? Parent { get; set; }

    internal long CreatedFrame { get; set; }

    internal bool IsKilled => killed;

    internal bool IsPaused => paused;

    /// <summary>Seconds this tween takes inside a sequence: delay plus all cycles.</summary>
    internal double SequenceLength => delay + length * limit;

    private protected double Length
    {
        get => length;
        set => length = value;
    }

    private bool Interrupted => killed || request != Request.None;

    private double End => length <= 0 ? delay : limit < 0 ? double.PositiveInfinity : delay + length * limit;

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end as <see cref="Complete"/> does. OnComplete runs only in that case; OnKill always.</summary>
    public void Kill(bool complete = false)
    {
        if (killed || RefuseNested("kill") || LinkGone()) return;
        if (complete) Execute(Request.CompleteAndKill);
        else KillNow();
    }

    /// <summary>Jumps to the end at once as if its time had run out: remaining delay skipped, values set to their ends, callbacks on the way and OnComplete run. An endless tween ends at the end of its current cycle.</summary>
    public void Complete()
    {
        if (killed || RefuseNested("complete") || LinkGone()) return;
        Execute(Request.Complete);
    }

    /// <summary>Rewinds to the start (start values taken at the first start are kept), waits the delay again and plays. Does nothing once killed.</summary>
    public void Restart()
    {
        if (killed || RefuseNested("restart") || LinkGone()) return;
        Execute(Request.Restart);
    }

    /// <summary>Stops advancing until <see cref="Play"/>; values stay where they are.</summary>
    public void Pause()
    {
        if (!RefuseNested("pause")) paused = true;
    }

    /// <summary>Resumes a paused tween from where it stood.</summary>
    public void Play() => paused = false;

    /// <summary>Takes the start values when the delay has passed (and before the first value is set).</summary>
    private protected virtual void Startup() { }

    /// <summary>Sets the values for <paramref name="time"/> (0..Duration, yoyo direction applied) of cycle <paramref name="cycle"/> while playing forwards; <paramref name="entering"/> on the first render of a cycle.</summary>
    private protected abstract void Render(double time, int cycle, bool entering);

    /// <summary>Sets the values for a playhead moved backwards (a sequence playing back, or a rewind when <paramref name="fire"/> is false).</summary>
    private protected virtual void Seek(double time, int cycle, bool fire) => Render(time, cycle, false);

    /// <summary>Called once when the tween is killed, before OnKill.</summary>
    private protected virtual void OnKilled() { }

    private protected static void Invoke(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e)
        {
            Log.Error($"tween callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    internal bool CanConfigure(string what)
    {
        if (!started && Parent is null && !killed) return true;
        Log.Warning($"tween: {what} ignored on a tween that has started, is inside a sequence or was killed");
        return false;
    }

    internal void ConfigureDelay(float seconds)
    {
        if (CanConfigure("SetDelay")) delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0;
    }

    internal void ConfigureLoops(int count, LoopType type)
    {
        if (!CanConfigure("SetLoops")) return;
        loops = limit = count < 0 ? -1 : Math.Max(count, 1);
        LoopType = type;
    }

    /// <summary>A nested tween plays a bounded number of cycles; an endless one plays one.</summary>
    internal void BoundLoopsForNesting()
    {
        if (limit >= 0) return;
        Log.Warning("tween: an endless tween inside a sequence plays one cycle");
        loops = limit = 1;
    }

    /// <summary>Advances by <paramref name="seconds"/> of the tween's clock (the runner's per-frame call).</summary>
    internal void Advance(double seconds)
    {
        if (seconds > 0 && !killed) Run(Request.None, position + seconds);
    }

    /// <summary>Kills the tween now, also when nested (its sequence or runner ends it).</summary>
    internal void KillNow()
    {
        if (killed) return;
        killed = true;
        OnKilled();
        Invoke(KillAction);
    }

    /// <summary>Moves the playhead to <paramref name="target"/> seconds (delay included), running what lies on the way forwards.</summary>
    internal void MoveTo(double target, bool fire = true)
    {
        if (killed) return;
        var end = End;
        if (target > end) target = end;
        if (target < 0) target = 0;
        if (target < position)
        {
            SeekBack(target, fire);
            return;
        }
        if (target == position && (started || target < delay)) return;
        if (target < delay)
        {
            position = target;
            return;
        }
        if (position < delay) position = delay;
        if (!started)
        {
            started = true;
            entering = true;
            Startup();
            Invoke(StartAction);
            if (Interrupted) return;
        }
        if (length <= 0)
        {
            Render(0, 0, entering);
            entering = false;
            position = delay;
            if (Interrupted) return;
            Invoke(UpdateAction);
            if (Interrupted) return;
            CompletedLoops = limit < 0 ? 1 : limit;
            Invoke(StepCompleteAction);
            if (Interrupted) return;
            Finish();
            return;
        }
        while (true)
        {
            var cycle = CompletedLoops;
            var cycleStart = delay + cycle * length;
            var cycleEnd = cycleStart + length;
            var reachesEnd = target >= cycleEnd;
            var local = Math.Max(0, (reachesEnd ? cycleEnd : target) - cycleStart);
            Render(Directed(local, cycle), cycle, entering);
            entering = false;
            position = cycleStart + local;
            if (Interrupted) return;
            var isLast = !reachesEnd || target == cycleEnd || (limit >= 0 && cycle + 1 >= limit);
            if (isLast)
            {
                Invoke(UpdateAction);
                if (Interrupted) return;
            }
            if (!reachesEnd) return;
            CompletedLoops = cycle + 1;
            entering = true;
            Invoke(StepCompleteAction);
            if (Interrupted) return;
            if (limit >= 0 && CompletedLoops >= limit)
            {
                Finish();
                return;
            }
            if (target == cycleEnd) return;
        }
    }

    private double Directed(double local, int cycle) =>
        LoopType == LoopType.Yoyo && (cycle & 1) == 1 ? length - local : local;

    private void SeekBack(double target, bool fire)
    {
        position = target;
        IsComplete = false;
        if (!started) return;
        var local = target - delay;
        var cycle = 0;
        if (length <= 0 || local <= 0) local = 0;
        else
        {
            var whole = Math.Floor(local / length);
            cycle = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            if (limit >= 0 && cycle >= limit) cycle = limit - 1;
            local -= cycle * length;
        }
        CompletedLoops = cycle;
        // A rewind to the very start replays the first cycle's opening (callbacks at time 0) when played again.
        entering = !fire && cycle == 0 && local == 0;
        Seek(Directed(local, cycle), cycle, fire);
    }

    private void Finish()
    {
        IsComplete = true;
        Invoke(CompleteAction);
        if (killed) return;
        if (AutoKill && Parent is null && request != Request.Restart) KillNow();
    }

    /// <summary>True (and the tween killed, without completing) when its linked object was destroyed.</summary>
    private bool LinkGone()
    {
        if (Link is null || !Link.Destroyed) return false;
        KillNow();
        return true;
    }

    private bool RefuseNested(string what)
    {
        if (Parent is null) return false;
        Log.Warning($"tween: {what} ignored on a tween inside a sequence; control the sequence");
        return true;
    }

    private void Execute(Request what)
    {
        if (moving)
        {
            // Asked from one of its own callbacks: done once the current move has unwound.
            if (request != Request.CompleteAndKill) request = what;
            return;
        }
        Run(what, position);
    }

    private void Run(Request first, double target)
    {
        moving = true;
        try
        {
            if (first == Request.None) MoveTo(target);
            else Apply(first);
            while (request != Request.None && !killed)
            {
                var next = request;
                request = Request.None;
                Apply(next);
            }
        }
        catch (Exception e)
        {
            Log.Error($"tween {Id} failed and was killed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            request = Request.None;
            KillNow();
        }
        finally
        {
            moving = false;
            request = Request.None;
        }
    }

    private void Apply(Request what)
    {
        switch (what)
        {
            case Request.Complete:
                CompleteNow();
                break;
            case Request.CompleteAndKill:
                CompleteNow();
                KillNow();
                break;
            case Request.Restart:
                RestartNow();
                break;
        }
    }

    private void CompleteNow()
    {
        if (IsComplete || killed) return;
        if (limit < 0) limit = entering && CompletedLoops > 0 ? CompletedLoops : CompletedLoops + 1;
        if (started && position >= End)
        {
            Finish();
            return;
        }
        MoveTo(End);
    }

    private void RestartNow()
    {
        if (killed) return;
        if (started) SeekBack(0, fire: false);
        position = 0;
        CompletedLoops = 0;
        limit = loops;
        IsComplete = false;
        paused = false;
        entering = true;
    }
}
