using Zumvo.Engine;

/// <summary>The running frame number handed to the detector, one counter per world shared by every game's camera panel.</summary>
public sealed class DetectionFrames
{
    private uint next;

    /// <summary>The counter of <paramref name="world"/> (made and registered on first use, starting at 0).</summary>
    public static DetectionFrames Of(World world) => world.GetOrAddService(() => new DetectionFrames());

    /// <summary>The next frame number; the largest value is never handed out (the counter starts again at 0).</summary>
    public uint Next()
    {
        if (next == uint.MaxValue) next = 0;
        return next++;
    }

    /// <summary>Puts the counter at <paramref name="value"/>.</summary>
    internal void Set(uint value) => next = value;
}
