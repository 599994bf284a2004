using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Makes tweens of a world and finds them again. Every tween made here is advanced by the world's
/// <see cref="TweenRunner"/> on game time unless set to real time; typed helpers for widgets and transforms
/// are thin extensions over these delegate-based ones.
/// </summary>
public static class Tweens
{
    /// <summary>The world's runner; made on first use on a root object "TweenRunner" of the active scene (again after it was destroyed).</summary>
    public static TweenRunner Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var runner = world.GetService<TweenRunner>();
        if (runner is { Destroyed: false }) return runner;
        runner = world.CreateObject("TweenRunner").AddComponent<TweenRunner>();
        world.SetService(runner);
        return runner;
    }

    /// <summary>Tweens a float from its value at the start to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener<float> To(World world, Func<float> get, Action<float> set, float end, float duration) =>
        To(world, get, set, end, duration, FloatMath.Instance);

    /// <summary>Tweens a 2D vector from its value at the start to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener<Vector2> To(World world, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        To(world, get, set, end, duration, Vector2Math.Instance);

    /// <summary>Tweens a 3D vector from its value at the start to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener<Vector3> To(World world, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        To(world, get, set, end, duration, Vector3Math.Instance);

    /// <summary>Tweens a colour channel by channel (alpha included) from its value at the start to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener<Color> To(World world, Func<Color> get, Action<Color> set, Color end, float duration) =>
        To(world, get, set, end, duration, ColorMath.Instance);

    /// <summary>Tweens a value of any type with the arithmetic in <paramref name="math"/>.</summary>
    public static Tweener<T> To<T>(World world, Func<T> get, Action<T> set, T end, float duration, TweenMath<T> math)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(math);
        var runner = Of(world);
        var tween = new Tweener<T>(runner, get, set, end, duration, math);
        runner.Add(tween);
        return tween;
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds, calling <paramref name="set"/> once per new whole number (nearest to the eased value).</summary>
    public static Tween Counter(World world, int from, int to, float duration, Action<int> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var runner = Of(world);
        var tween = new CounterTween(runner, from, to, duration, set);
        runner.Add(tween);
        return tween;
    }

    /// <summary>
    /// Types <paramref name="text"/> over <paramref name="duration"/> seconds (linear unless eased otherwise), starting
    /// empty: <paramref name="set"/> gets each longer prefix once. Characters are whole text elements (surrogate
    /// pairs and combining marks never split); tags such as &lt;color=#RRGGBB&gt; appear whole and take no time,
    /// and tags still open in a prefix are closed at its end.
    /// </summary>
    public static Tween Typewriter(World world, string text, float duration, Action<string> set)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(set);
        var runner = Of(world);
        var tween = new TypewriterTween(runner, text, duration, set);
        runner.Add(tween);
        return tween;
    }

    /// <summary>Shakes a 2D value around its value at the start by up to <paramref name="strength"/> on both axes; see the other overloads.</summary>
    public static Tween Shake(World world, Func<Vector2> get, Action<Vector2> set, float duration, float strength,
        int vibrato = 10, float randomness = 90, int? seed = null, bool fadeOut = true) =>
        Shake(world, get, set, duration, new Vector2(strength), vibrato, randomness, seed, fadeOut);

    /// <summary>Shakes a 2D value around its value at the start by up to <paramref name="strength"/> per axis; see the 3D overload.</summary>
    public static Tween Shake(World world, Func<Vector2> get, Action<Vector2> set, float duration, Vector2 strength,
        int vibrato = 10, float randomness = 90, int? seed = null, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return Shake(world, () => new Vector3(get(), 0), v => set(new Vector2(v.X, v.Y)), duration,
            new Vector3(strength, 0), vibrato, randomness, seed, fadeOut);
    }

    /// <summary>Shakes a 3D value around its value at the start by up to <paramref name="strength"/> on every axis; see the other 3D overload.</summary>
    public static Tween Shake(World world, Func<Vector3> get, Action<Vector3> set, float duration, float strength,
        int vibrato = 10, float randomness = 90, int? seed = null, bool fadeOut = true) =>
        Shake(world, get, set, duration, new Vector3(strength), vibrato, randomness, seed, fadeOut);

    /// <summary>
    /// Shakes a 3D value around the value it has when the tween starts: <paramref name="vibrato"/> swings a second
    /// of up to <paramref name="strength"/> per axis, each turning back on the last give or take
    /// <paramref name="randomness"/> degrees, shrinking to nothing when <paramref name="fadeOut"/>; it ends exactly
    /// on the start value. The path depends only on the arguments and <paramref name="seed"/> (without one, the
    /// runner hands out seeds in a fixed order). Linear unless eased otherwise.
    /// </summary>
    public static Tween Shake(World world, Func<Vector3> get, Action<Vector3> set, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90, int? seed = null, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var runner = Of(world);
        var tween = new ShakeTween(runner, get, set, duration, strength, vibrato, randomness, fadeOut, seed ?? runner.NextSeed());
        runner.Add(tween);
        return tween;
    }

    /// <summary>An empty sequence; fill it in the same frame with Append, Join, Insert, intervals and callbacks.</summary>
    public static TweenSequence Sequence(World world)
    {
        var runner = Of(world);
        var sequence = new TweenSequence(runner);
        runner.Add(sequence);
        return sequence;
    }

    /// <summary>Kills the world's tweens whose id equals <paramref name="id"/> (completing them first when asked); returns how many.</summary>
    public static int Kill(World world, object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<TweenRunner>() is { Destroyed: false } runner ? runner.Kill(id, complete) : 0;
    }

    /// <summary>True when the world has an active, unfinished tween whose id equals <paramref name="id"/>.</summary>
    public static bool IsTweening(World world, object id)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<TweenRunner>() is { Destroyed: false } runner && runner.IsTweening(id);
    }
}
