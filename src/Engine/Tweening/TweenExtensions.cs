namespace Zumvo.Engine;

/// <summary>Fluent settings of a tween; each returns the tween itself with its own type, so chains stay typed.</summary>
public static class TweenExtensions
{
    /// <summary>Sets the curve of each cycle (for a sequence: of its whole timeline). Any time.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> of the tween's clock before starting. Only before it starts and outside a sequence.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ConfigureDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> cycles (−1: endless; 0 counts as 1) of the given kind. Only before it starts and outside a sequence.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ConfigureLoops(count, type);
        return tween;
    }

    /// <summary>With true the tween advances by real (unscaled) frame time, going on at time scale 0; with false (the default) by game frame time.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime) where T : Tween
    {
        tween.IsRealTime = realTime;
        return tween;
    }

    /// <summary>Sets the id by which the tween is found and killed (compared with Equals).</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Binds the tween to <paramref name="owner"/>: killed (without completing) when it is destroyed, held while it is inactive in the hierarchy.</summary>
    public static T SetLink<T>(this T tween, GameObject? owner) where T : Tween
    {
        tween.Link = owner;
        return tween;
    }

    /// <summary>With false the tween is kept after completing (for <see cref="Tween.Restart"/>) until killed; the default is true.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> once when the delay has passed and the start values were taken (replaces any earlier one).</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.StartAction = action;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> after every frame in which the tween set its values (replaces any earlier one).</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> at the end of every cycle (replaces any earlier one).</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.StepCompleteAction = action;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> once when the last cycle ends or <see cref="Tween.Complete"/> is called; not on a plain kill (replaces any earlier one).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> once when the tween is killed, also by completing or by its link (replaces any earlier one).</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.KillAction = action;
        return tween;
    }
}
