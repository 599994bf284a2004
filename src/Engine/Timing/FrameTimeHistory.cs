namespace Zumvo.Engine;

/// <summary>
/// The durations of the last <see cref="Capacity"/> drawn frames, in seconds of real time, as the host measured them
/// (from the start of a loop pass to the end of its present). The host records; overlays read. Main thread only.
/// </summary>
public sealed class FrameTimeHistory
{
    /// <summary>Frames kept: ten seconds at 60 frames a second.</summary>
    public const int Capacity = 600;

    private readonly float[] frames = new float[Capacity];
    private int next;

    /// <summary>Frames held (at most <see cref="Capacity"/>).</summary>
    public int Count { get; private set; }

    /// <summary>Records one frame; a negative or non-finite duration is ignored.</summary>
    public void Record(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return;
        frames[next] = (float)seconds;
        next = (next + 1) % Capacity;
        if (Count < Capacity) Count++;
    }

    /// <summary>The <paramref name="i"/>-th frame held, oldest first (0 ≤ i &lt; <see cref="Count"/>).</summary>
    public float this[int i] => frames[(next - Count + i + Capacity) % Capacity];
}
