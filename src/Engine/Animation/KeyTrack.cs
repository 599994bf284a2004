using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Keyframes of one animated value with one to four components (a rotation, an x/y pair, a colour), times in
/// seconds in increasing order. Before the first key the value is the first key's; after the last, the last
/// key's; between keys each key's <see cref="KeyCurve"/> leads to the next.
/// </summary>
public sealed class KeyTrack
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly KeyCurve[] curves;

    /// <summary>A track from key times, values (<paramref name="components"/> per key, in order) and curves (one per key).</summary>
    /// <exception cref="ArgumentException">Components outside 1..4, no keys, lengths that do not match, or times not increasing.</exception>
    public KeyTrack(int components, float[] times, float[] values, KeyCurve[] curves)
    {
        if (components is < 1 or > 4) throw new ArgumentException("a track has 1 to 4 components", nameof(components));
        if (times.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(times));
        if (values.Length != times.Length * components) throw new ArgumentException("one value per component and key", nameof(values));
        if (curves.Length != times.Length) throw new ArgumentException("one curve per key", nameof(curves));
        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] > times[i - 1])) throw new ArgumentException("key times must increase", nameof(times));
        }
        Components = components;
        this.times = times;
        this.values = values;
        this.curves = curves;
    }

    /// <summary>Values per key.</summary>
    public int Components { get; }

    /// <summary>Number of keys.</summary>
    public int Count => times.Length;

    /// <summary>Time of key <paramref name="index"/> in seconds.</summary>
    public float TimeAt(int index) => times[index];

    /// <summary>The value at <paramref name="time"/> seconds; components past <see cref="Components"/> are 0.</summary>
    public Vector4 Evaluate(float time)
    {
        var last = times.Length - 1;
        if (!(time > times[0])) return ValueAt(0);
        if (time >= times[last]) return ValueAt(last);
        // The segment [times[lo], times[lo + 1]) that holds the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var t = curves[lo].Apply((time - times[lo]) / (times[lo + 1] - times[lo]));
        if (t == 0f) return ValueAt(lo);
        var a = ValueAt(lo);
        return a + (ValueAt(lo + 1) - a) * t;
    }

    private Vector4 ValueAt(int key)
    {
        var i = key * Components;
        return Components switch
        {
            1 => new Vector4(values[i], 0, 0, 0),
            2 => new Vector4(values[i], values[i + 1], 0, 0),
            3 => new Vector4(values[i], values[i + 1], values[i + 2], 0),
            _ => new Vector4(values[i], values[i + 1], values[i + 2], values[i + 3]),
        };
    }
}
