namespace Zumvo.Detector.Analysis;

/// <summary>
/// Counts squats from the depth after each frame: a squat counts once when the depth has reached
/// <see cref="DeepDepth"/> and comes back below <see cref="StandDepth"/>. Also keeps the deepest depth and the time
/// held deep of the current (or last) squat; both start over when the depth next passes <see cref="StandDepth"/>
/// going down. Reads only the frame times it is given.
/// </summary>
public sealed class SquatRepetitions
{
    /// <summary>Depth from which a squat is deep enough to count.</summary>
    public const int DeepDepth = 70;

    /// <summary>Depth below which the user is standing again.</summary>
    public const int StandDepth = 20;

    private bool deep;
    private bool down;
    private double lastTime = double.NaN;

    /// <summary>1 when the last frame completed a squat (the record's count_state), else 0.</summary>
    public int CountState { get; private set; }

    /// <summary>Squats counted since construction or <see cref="Reset"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Deepest depth of the current or last squat (the record's max_dist).</summary>
    public int Deepest { get; private set; }

    /// <summary>Seconds the current or last squat was held at <see cref="DeepDepth"/> or deeper (the record's keep_time).</summary>
    public double HeldSeconds { get; private set; }

    /// <summary>Takes the depth after the frame at <paramref name="time"/> (seconds, increasing) and returns <see cref="CountState"/>.</summary>
    public int Update(int depth, double time)
    {
        var dt = double.IsNaN(lastTime) || !(time > lastTime) ? 0 : time - lastTime;
        lastTime = time;
        CountState = 0;
        if (!down && depth >= StandDepth)
        {
            down = true;
            Deepest = 0;
            HeldSeconds = 0;
        }
        if (down) Deepest = Math.Max(Deepest, depth);
        if (depth >= DeepDepth)
        {
            if (deep) HeldSeconds += dt;
            deep = true;
        }
        if (depth < StandDepth)
        {
            if (deep)
            {
                CountState = 1;
                Count++;
            }
            deep = false;
            down = false;
        }
        return CountState;
    }

    /// <summary>Forgets everything, including the count.</summary>
    public void Reset()
    {
        deep = down = false;
        lastTime = double.NaN;
        CountState = Count = Deepest = 0;
        HeldSeconds = 0;
    }
}
