namespace Zumvo.Engine;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens placed in it leave their runner and are
/// driven by the sequence; each starts (and takes its start values) when the timeline first reaches it, so a
/// tween appended after another starts from where that one ended. A callback runs once each time the timeline
/// passes its time, also when one frame jumps over it; when a yoyo loop plays the timeline back, callbacks run
/// on the way back too. Loops, delay, clock, link, kill and complete apply to the whole. The timeline is eased
/// with <see cref="Ease.Linear"/> unless set otherwise. Build it before it starts (in the frame it was made).
/// </summary>
public sealed class TweenSequence : Tween
{
    private struct Entry
    {
        public double At;
        public double Length;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> entries = [];
    private double lastInsert;
    private double cursor;

    internal TweenSequence(TweenRunner runner) : base(runner, 0) => Ease = Ease.Linear;

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => Place(Length, tween);

    /// <summary>Places <paramref name="tween"/> at the same time as the last appended, inserted or joined one (or the last interval).</summary>
    public TweenSequence Join(Tween tween) => Place(lastInsert, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atTime"/> seconds from the start of the timeline.</summary>
    public TweenSequence Insert(float atTime, Tween tween) => Place(Math.Max(0, atTime), tween);

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end of the timeline.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (!CanConfigure("AppendInterval")) return this;
        lastInsert = Length;
        Length += Positive(seconds);
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the start of the timeline, moving everything later.</summary>
    public TweenSequence PrependInterval(float seconds)
    {
        if (!CanConfigure("PrependInterval")) return this;
        var s = Positive(seconds);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.At += s;
            entries[i] = e;
        }
        lastInsert += s;
        Length += s;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public TweenSequence AppendCallback(Action callback) => PlaceCallback(Length, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atTime"/> seconds.</summary>
    public TweenSequence InsertCallback(float atTime, Action callback) => PlaceCallback(Math.Max(0, atTime), callback);

    private static double Positive(float seconds) => seconds > 0 && float.IsFinite(seconds) ? seconds : 0;

    private TweenSequence Place(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanConfigure("adding to a sequence")) return this;
        if (tween == this || tween.IsNested || tween.IsStarted || tween.IsKilled || tween.Runner != Runner)
        {
            Log.Warning("sequence: only a tween of the same world that has not started and is in no other sequence can be added");
            return this;
        }
        tween.BoundLoopsForNesting();
        tween.Parent = this;
        var length = tween.SequenceLength;
        Add(new Entry { At = at, Length = length, Tween = tween });
        lastInsert = at;
        Length = Math.Max(Length, at + length);
        return this;
    }

    private TweenSequence PlaceCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanConfigure("adding a callback to a sequence")) return this;
        Add(new Entry { At = at, Callback = callback });
        Length = Math.Max(Length, at);
        return this;
    }

    // Kept in order of time; entries at the same time in the order they were added.
    private void Add(Entry entry)
    {
        var i = entries.Count;
        while (i > 0 && entries[i - 1].At > entry.At) i--;
        entries.Insert(i, entry);
    }

    private protected override void Startup() => cursor = 0;

    private protected override void Render(double time, int cycle, bool entering)
    {
        var inclusive = false;
        if (entering)
        {
            if (cycle > 0 && LoopType != LoopType.Yoyo)
            {
                Backward(cursor, 0, inclusive: false, fire: false);
                if (IsKilled) return;
            }
            if (cycle == 0 || LoopType != LoopType.Yoyo)
            {
                cursor = 0;
                inclusive = true;
            }
        }
        var to = Map(time);
        if (to >= cursor) Forward(cursor, to, inclusive, fire: true);
        else Backward(cursor, to, inclusive, fire: true);
    }

    private protected override void Seek(double time, int cycle, bool fire)
    {
        var to = Map(time);
        if (to < cursor) Backward(cursor, to, inclusive: false, fire);
        else Forward(cursor, to, inclusive: false, fire);
    }

    private protected override void OnKilled()
    {
        foreach (var e in entries) e.Tween?.KillNow();
    }

    private double Map(double time)
    {
        if (Ease == Ease.Linear || Length <= 0) return time;
        return Length * Math.Clamp(Easing.Evaluate(Ease, (float)(time / Length)), 0f, 1f);
    }

    private void Forward(double from, double to, bool inclusive, bool fire)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.At > to) break;
            if (e.Tween is { } tween) tween.MoveTo(Math.Min(to - e.At, e.Length), fire);
            else if (fire && (inclusive ? e.At >= from : e.At > from)) Invoke(e.Callback);
            if (IsKilled) return;
        }
        cursor = to;
    }

    private void Backward(double from, double to, bool inclusive, bool fire)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Tween is { } tween)
            {
                if (tween.IsStarted) tween.MoveTo(Math.Clamp(to - e.At, 0, e.Length), fire);
            }
            else if (fire && e.At >= to && (inclusive ? e.At <= from : e.At < from)) Invoke(e.Callback);
            if (IsKilled) return;
        }
        cursor = to;
    }
}
