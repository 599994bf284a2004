namespace Zumvo.Engine;

/// <summary>
/// Advances every tween of one world once per frame, in LateUpdate (after the frame's per-frame updates and
/// resumable steps), by the game frame time <see cref="GameTime.DeltaTime"/>, or by the real frame time
/// <see cref="GameTime.UnscaledDeltaTime"/> for tweens set to real time. There is one per world, made on
/// demand by <see cref="Tweens.Of"/> on a root object "TweenRunner" of the active scene; when that object is
/// destroyed (its scene unloaded) every tween it holds is killed and the next request makes a new runner.
/// Tweens may be created, killed or completed from any callback, also during its pass.
/// </summary>
public sealed class TweenRunner : Component
{
    private readonly List<Tween> tweens = [];
    private Random? seeds;

    /// <summary>Tweens held that are not yet killed (sequences count once; tweens inside them not at all).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
            {
                if (Holds(t)) n++;
            }
            return n;
        }
    }

    /// <summary>Kills every held tween whose id equals <paramref name="id"/> (completing it first when asked); returns how many.</summary>
    public int Kill(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var killed = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!Holds(t) || !Equals(t.Id, id)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every held tween (completing each first when asked).</summary>
    public void KillAll(bool complete = false)
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            if (Holds(tweens[i])) tweens[i].Kill(complete);
        }
    }

    /// <summary>True when a held tween with id <paramref name="id"/> is active and not yet complete (paused ones count).</summary>
    public bool IsTweening(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        foreach (var t in tweens)
        {
            if (Holds(t) && t.IsActive && !t.IsComplete && Equals(t.Id, id)) return true;
        }
        return false;
    }

    internal void Add(Tween tween)
    {
        tween.CreatedFrame = World.Time.FrameCount;
        tweens.Add(tween);
    }

    /// <summary>A seed for a shake that was given none: deterministic for the same order of requests.</summary>
    internal int NextSeed() => (seeds ??= new Random(7919)).Next();

    /// <summary>Advances each held tween once, on its own clock; kills those whose linked object was destroyed.</summary>
    protected override void LateUpdate()
    {
        var time = Time;
        var frame = time.FrameCount;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!Holds(t)) continue;
            var link = t.Link;
            if (link is not null)
            {
                if (link.Destroyed)
                {
                    t.KillNow();
                    continue;
                }
                if (!link.ActiveInHierarchy) continue;
            }
            if (t.CreatedFrame == frame || t.IsPaused || t.IsComplete) continue;
            t.Advance(t.IsRealTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }
        Compact();
    }

    /// <summary>Kills every held tween (without completing) when the runner's object goes.</summary>
    protected override void OnDestroy() => KillAll();

    private static bool Holds(Tween t) => !t.IsKilled && !t.IsNested;

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (Holds(t)) tweens[kept++] = t;
        }
        if (kept < tweens.Count) tweens.RemoveRange(kept, tweens.Count - kept);
    }
}
