using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Shakes a value around the value it has when the tween starts, along a path of offsets fixed when the
/// tween is made (from its seed), and ends exactly on that start value. Eased linearly unless set otherwise.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3[] path;
    private Vector3 origin;

    public ShakeTween(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, float duration,
        Vector3 strength, int vibrato, float randomness, bool fadeOut, int seed) : base(runner, duration)
    {
        this.getter = getter;
        this.setter = setter;
        path = BuildPath(duration, strength, vibrato, randomness, fadeOut, seed);
        Ease = Ease.Linear;
    }

    /// <summary>
    /// One offset per swing, <paramref name="vibrato"/> swings a second (at least two in all), the last one zero.
    /// Each swing turns roughly back on the previous one, off by up to <paramref name="randomness"/> degrees;
    /// with <paramref name="fadeOut"/> the swings shrink linearly to nothing.
    /// </summary>
    internal static Vector3[] BuildPath(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, int seed)
    {
        var swings = (int)Math.Clamp(Math.Max(0, vibrato) * (double)Math.Max(0, duration), 2, 10_000);
        var spread = Math.Clamp(float.IsFinite(randomness) ? randomness : 0, 0, 180) * MathF.PI / 180f;
        var rng = new Random(seed);
        var points = new Vector3[swings];
        var planar = strength.Z == 0;
        var angle = rng.NextSingle() * 2f * MathF.PI;
        var direction = RandomUnit(rng);
        for (var i = 0; i < swings - 1; i++)
        {
            var jitter = (rng.NextSingle() * 2f - 1f) * spread;
            if (planar)
            {
                if (i > 0) angle += MathF.PI + jitter;
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            }
            else if (i > 0)
            {
                var axis = Vector3.Cross(direction, RandomUnit(rng));
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(direction, Vector3.UnitX);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitY;
                direction = Vector3.Normalize(Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), jitter)));
            }
            var fade = fadeOut ? (swings - 1 - i) / (float)(swings - 1) : 1f;
            points[i] = direction * strength * fade;
        }
        points[swings - 1] = Vector3.Zero;
        return points;
    }

    private static Vector3 RandomUnit(Random rng)
    {
        var z = rng.NextSingle() * 2f - 1f;
        var a = rng.NextSingle() * 2f * MathF.PI;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private protected override void Startup() => origin = getter();

    private protected override void Render(double time, int cycle, bool entering)
    {
        var progress = Length > 0 ? (float)(time / Length) : 1f;
        var eased = Math.Clamp(Easing.Evaluate(Ease, progress), 0f, 1f);
        if (eased >= 1f)
        {
            setter(origin);
            return;
        }
        var along = eased * path.Length;
        var index = Math.Min((int)along, path.Length - 1);
        var from = index == 0 ? Vector3.Zero : path[index - 1];
        setter(origin + Vector3.Lerp(from, path[index], along - index));
    }
}
