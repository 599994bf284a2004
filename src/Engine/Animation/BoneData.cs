namespace Zumvo.Engine;

/// <summary>One bone of a <see cref="SkeletonData"/>: its parent (listed before it), length and rest transform.</summary>
public sealed class BoneData
{
    internal BoneData(string name, int index, int parent, float length, BonePose rest)
    {
        Name = name;
        Index = index;
        Parent = parent;
        Length = length;
        Rest = rest;
    }

    public string Name { get; }

    /// <summary>Position in <see cref="SkeletonData.Bones"/>.</summary>
    public int Index { get; }

    /// <summary>Index of the parent bone (always lower than <see cref="Index"/>), or -1 for a root bone.</summary>
    public int Parent { get; }

    /// <summary>Distance from the bone's origin to its tip along its own x axis, in skeleton units.</summary>
    public float Length { get; }

    /// <summary>Transform relative to the parent when no clip moves the bone.</summary>
    public BonePose Rest { get; }
}
