namespace Zumvo.Engine;

/// <summary>
/// The arithmetic a <see cref="Tweener{T}"/> needs on its value type. Implement it once per type (as a shared
/// instance) to tween a type the engine does not know; it must not allocate.
/// </summary>
public abstract class TweenMath<T>
{
    /// <summary>a + (b − a) × t, without clamping <paramref name="t"/> (eases overshoot, incremental loops go past 1).</summary>
    public abstract T Lerp(T a, T b, float t);

    /// <summary>a + b; used for relative end values.</summary>
    public abstract T Add(T a, T b);
}
