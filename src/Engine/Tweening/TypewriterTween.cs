namespace Zumvo.Engine;

/// <summary>Reveals a text one visible character at a time; each step's text is prepared when the tween is made.</summary>
internal sealed class TypewriterTween : Tween
{
    private readonly string[] frames;
    private readonly Action<string> setter;
    private int shown = -1;

    public TypewriterTween(TweenRunner runner, string text, float duration, Action<string> setter) : base(runner, duration)
    {
        frames = TypewriterFrames.Build(text);
        this.setter = setter;
        Ease = Ease.Linear;
    }

    private protected override void Render(double time, int cycle, bool entering)
    {
        var units = frames.Length - 1;
        var progress = Length > 0 ? (float)(time / Length) : 1f;
        var eased = Math.Clamp(Easing.Evaluate(Ease, progress), 0f, 1f);
        // A character appears as its share of the time begins, so the first shows at once and the last before the end.
        var count = progress >= 1 ? units : Math.Clamp((int)Math.Ceiling(eased * (double)units), 0, units);
        if (count == shown) return;
        shown = count;
        setter(frames[count]);
    }
}
