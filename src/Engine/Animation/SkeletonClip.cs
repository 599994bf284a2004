namespace Zumvo.Engine;

/// <summary>One named animation of a <see cref="SkeletonData"/>: its length, its default play count and its timelines.</summary>
public sealed class SkeletonClip
{
    internal SkeletonClip(string name, float duration, int playTimes, BoneTimeline[] bones, SlotTimeline[] slots)
    {
        Name = name;
        Duration = duration;
        PlayTimes = playTimes;
        BoneTimelinesArray = bones;
        SlotTimelinesArray = slots;
    }

    public string Name { get; }

    /// <summary>Length of one play in seconds (positive).</summary>
    public float Duration { get; }

    /// <summary>How often the clip plays when started with its default; 0 repeats forever.</summary>
    public int PlayTimes { get; }

    /// <summary>True unless the clip plays exactly once.</summary>
    public bool Loops => PlayTimes != 1;

    public IReadOnlyList<BoneTimeline> BoneTimelines => BoneTimelinesArray;

    public IReadOnlyList<SlotTimeline> SlotTimelines => SlotTimelinesArray;

    internal BoneTimeline[] BoneTimelinesArray { get; }

    internal SlotTimeline[] SlotTimelinesArray { get; }
}
