/*
 * Drives iterator-based runs, each a stack of iterators whose top one is being stepped. Start runs
 * a routine at once up to its first wait, and ResumeFrame, called by the world between Update and
 * LateUpdate, carries on those whose wait is over. Both go through Advance, which steps until the
 * run parks, ends or fails. Ending a run only marks it done and disposes its iterators; the list
 * entry stays until Compact at the end of the frame.
 */
using System.Collections;

namespace Zumvo.Engine;

/// <summary>
/// Runs resumable steps (iterators) of components. A step yields: null (next frame), <see cref="WaitForSeconds"/>
/// (game time), <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, another iterator (run inside,
/// at once) or a <see cref="Coroutine"/> (wait for it to end). Waiting steps are resumed once per frame after
/// the per-frame update. An exception ends that run with an error line.
/// </summary>
public sealed class Scheduler
{
    private readonly World world;
    private readonly List<Coroutine> runs = [];
    private readonly List<Coroutine> scratch = [];

    internal Scheduler(World world) => this.world = world;

    /// <summary>Runs currently held (running or finished but not yet dropped).</summary>
    public int Count => runs.Count;

    /// <summary>
    /// The returned handle may already be done, since a routine that never has to wait finishes
    /// inside this call.
    /// </summary>
    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var run = new Coroutine(owner);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"coroutine not started: {owner.GetType().Name} on {owner.GameObject} is inactive");
            // A refused start still gives a finished handle, so a step that yields it goes on at
            // once instead of waiting forever.
            run.IsDone = true;
            return run;
        }
        run.Stack.Push(routine);
        runs.Add(run);
        Advance(run);
        return run;
    }

    internal void Stop(Coroutine run)
    {
        if (run.IsDone) return;
        Finish(run);
    }

    internal void StopAll(Component owner)
    {
        foreach (var run in runs)
        {
            if (run.Owner == owner && !run.IsDone) Finish(run);
        }
    }

    internal void ResumeFrame()
    {
        // Iterates a copy because a resumed step may start further runs, which append to the list.
        scratch.AddRange(runs);
        var frame = world.Time.FrameCount;
        foreach (var run in scratch)
        {
            // Keeps a run from being stepped twice in a frame: one that yields null during Update
            // of frame 10 is skipped here in frame 10 and resumed in frame 11.
            if (run.IsDone || run.YieldFrame == frame) continue;
            if (Ready(run)) Advance(run);
        }
        scratch.Clear();
    }

    internal void Compact() => runs.RemoveAll(static r => r.IsDone);

    private bool Ready(Coroutine run)
    {
        switch (run.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return world.Time.Now >= run.WaitUntilTime;
            case WaitForSecondsRealtime:
                return world.Time.RealNow >= run.WaitUntilTime;
            case WaitUntil until:
                try { return until.Condition(); }
                catch (Exception e)
                {
                    Fail(run, e);
                    return false;
                }
            case Coroutine other:
                return other.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Coroutine run)
    {
        run.Wait = null;
        while (!run.IsDone && run.Stack.Count > 0)
        {
            var top = run.Stack.Peek();
            bool moved;
            // While this is set, Finish leaves the stack alone, because an iterator cannot be
            // cleaned up properly in the middle of its own MoveNext; the check after the call does
            // the disposal.
            run.Running = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                run.Running = false;
                Fail(run, e);
                return;
            }
            run.Running = false;
            if (run.IsDone)
            {
                DisposeAll(run); // stopped from inside its own step
                return;
            }
            if (!moved)
            {
                // The iterator below, if there is one, continues in the same frame from the yield
                // that pushed this one.
                run.Stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    run.Stack.Push(nested);
                    continue;
                case WaitUntil until:
                    bool ok;
                    try { ok = until.Condition(); }
                    catch (Exception e)
                    {
                        Fail(run, e);
                        return;
                    }
                    if (ok) continue;
                    Park(run, until, 0);
                    return;
                case WaitForSeconds s:
                    // The deadline is absolute: 0.5 seconds yielded at game time 2.0 is ready in
                    // the first later frame whose time is at least 2.5.
                    Park(run, s, world.Time.Now + s.Seconds);
                    return;
                case WaitForSecondsRealtime r:
                    Park(run, r, world.Time.RealNow + r.Seconds);
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    Park(run, other, 0);
                    return;
                default:
                    // Null and any unrecognised value land here and wait one frame.
                    Park(run, null, 0);
                    return;
            }
        }
        if (run.Stack.Count == 0) run.IsDone = true;
    }

    private void Park(Coroutine run, object? wait, double until)
    {
        run.Wait = wait;
        run.WaitUntilTime = until;
        run.YieldFrame = world.Time.FrameCount;
    }

    private void Fail(Coroutine run, Exception e)
    {
        Log.Error($"coroutine of {run.Owner?.GetType().Name} ended by {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        Finish(run);
    }

    private static void Finish(Coroutine run)
    {
        run.IsDone = true;
        run.Wait = null;
        if (!run.Running) DisposeAll(run);
    }

    private static void DisposeAll(Coroutine run)
    {
        // Pops the innermost iterator first, so nested finally blocks run before outer ones; a
        // throwing one is logged and the rest are still disposed.
        while (run.Stack.Count > 0)
        {
            try { (run.Stack.Pop() as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Error($"coroutine clean-up failed: {e.Message}"); }
        }
    }
}
