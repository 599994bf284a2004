namespace Zumvo.Engine;

/// <summary>Counts a whole number from one value to another, reporting each new value once (nearest whole number of the eased value).</summary>
internal sealed class CounterTween : Tween
{
    private readonly int from;
    private readonly int to;
    private readonly Action<int> setter;
    private int last;
    private bool hasLast;

    public CounterTween(TweenRunner runner, int from, int to, float duration, Action<int> setter) : base(runner, duration)
    {
        this.from = from;
        this.to = to;
        this.setter = setter;
    }

    private protected override void Render(double time, int cycle, bool entering)
    {
        var progress = Length > 0 ? (float)(time / Length) : 1f;
        double eased = Easing.Evaluate(Ease, progress);
        if (LoopType == LoopType.Incremental) eased += cycle;
        var value = (int)Math.Clamp(Math.Round(from + ((double)to - from) * eased, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);
        if (hasLast && value == last) return;
        hasLast = true;
        last = value;
        setter(value);
    }
}
