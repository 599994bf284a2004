namespace Zumvo.Engine;

/// <summary>
/// A tween that drives one value through a getter and a setter, from the value it has when the tween starts
/// (after its delay) to an end value, eased per cycle. Made by <see cref="Tweens.To(World, Func{float}, Action{float}, float, float)"/> and its overloads.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenMath<T> math;
    private readonly T target;

    internal Tweener(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math)
        : base(runner, duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.math = math;
        target = end;
        EndValue = end;
    }

    /// <summary>The value the tween goes from: read when it starts, or the one given to <see cref="From"/>.</summary>
    public T StartValue { get; private set; } = default!;

    /// <summary>The value the tween goes to (for a relative tween known only once it started).</summary>
    public T EndValue { get; private set; }

    /// <summary>True when the end value is an offset added to the start value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>True after <see cref="From"/>.</summary>
    public bool IsFrom { get; private set; }

    /// <summary>Makes the end value an offset from the start value read when the tween starts. Only before it starts.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (IsFrom)
        {
            Log.Warning("tween: SetRelative ignored after From; pass it to From instead");
            return this;
        }
        if (CanConfigure("SetRelative")) IsRelative = relative;
        return this;
    }

    /// <summary>
    /// Turns the tween round: the value is set at once to the given end value (or to the current value plus it,
    /// when <paramref name="relative"/>) and the tween plays from there back to the value read now. Only before it starts.
    /// </summary>
    public Tweener<T> From(bool relative = false)
    {
        if (!CanConfigure("From")) return this;
        var now = getter();
        StartValue = relative ? math.Add(now, target) : target;
        EndValue = now;
        IsFrom = true;
        IsRelative = false;
        setter(StartValue);
        return this;
    }

    private protected override void Startup()
    {
        if (IsFrom) return;
        StartValue = getter();
        EndValue = IsRelative ? math.Add(StartValue, target) : target;
    }

    private protected override void Render(double time, int cycle, bool entering)
    {
        var progress = Length > 0 ? (float)(time / Length) : 1f;
        var eased = Easing.Evaluate(Ease, progress);
        if (LoopType == LoopType.Incremental) eased += cycle;
        setter(math.Lerp(StartValue, EndValue, eased));
    }
}
