namespace Zumvo.Engine;

/// <summary>
/// The one owner of a world's <see cref="GameTime.TimeScale"/> for callers that each want their own scale
/// (a pause, a hit flash, a slow-motion ramp). Each caller holds a request under its own key; the scale is 0
/// while a request under <see cref="Pause"/> is held (pause wins), otherwise the value of the newest remaining
/// request (the order is that of each key's first <see cref="Set"/>; setting a held key again changes its
/// value but keeps its place), otherwise 1. The scale is written to the world's clock at every change and
/// takes effect from the next frame.
/// </summary>
public sealed class TimeScaleRequests
{
    /// <summary>The key whose request stops game time whatever the others say.</summary>
    public const string Pause = "pause";

    private readonly World world;
    private readonly List<string> keys = [];
    private readonly List<float> values = [];

    private TimeScaleRequests(World world) => this.world = world;

    /// <summary>The owner of <paramref name="world"/>'s time scale, made on first use.</summary>
    public static TimeScaleRequests Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(() => new TimeScaleRequests(world));
    }

    /// <summary>The scale the requests give now (the value last written to the world's clock).</summary>
    public float Current { get; private set; } = 1f;

    /// <summary>Number of requests held.</summary>
    public int Count => keys.Count;

    /// <summary>
    /// Holds (or changes) the request of <paramref name="key"/> at <paramref name="scale"/> (0 or more; with
    /// <see cref="Pause"/> the value is ignored, time stops). False with a log line, and nothing changed, for an
    /// empty key or a negative or non-finite scale.
    /// </summary>
    public bool Set(string key, float scale)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("time scale request without a key ignored");
            return false;
        }
        if (!float.IsFinite(scale) || scale < 0f)
        {
            Log.Warning($"time scale request \"{key}\": {scale} is not a scale of 0 or more; ignored");
            return false;
        }
        var at = keys.IndexOf(key);
        if (at >= 0) values[at] = scale;
        else
        {
            keys.Add(key);
            values.Add(scale);
        }
        Apply();
        return true;
    }

    /// <summary>Drops the request of <paramref name="key"/>; the scale goes back to what the remaining ones say. False when none was held.</summary>
    public bool Release(string key)
    {
        var at = key is null ? -1 : keys.IndexOf(key);
        if (at < 0) return false;
        keys.RemoveAt(at);
        values.RemoveAt(at);
        Apply();
        return true;
    }

    /// <summary>True while <paramref name="key"/> holds a request.</summary>
    public bool IsHeld(string key) => key is not null && keys.Contains(key);

    /// <summary>Drops every request; the scale goes back to 1.</summary>
    public void Clear()
    {
        keys.Clear();
        values.Clear();
        Apply();
    }

    private void Apply()
    {
        Current = keys.Contains(Pause) ? 0f : values.Count > 0 ? values[^1] : 1f;
        world.Time.TimeScale = Current;
    }
}
