using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// One drawn part of a <see cref="SkeletonData"/>, in draw order (first drawn first, so later slots are on
/// top): a picture attached to a bone, or a <see cref="RibbonData"/> strip between bones.
/// </summary>
public sealed class SlotData
{
    internal SlotData(string name, int index, int bone, string? sprite, Vector2 pivot, Vector2? size, BonePose offset,
        Color color, bool visible, RibbonData? ribbon)
    {
        Name = name;
        Index = index;
        Bone = bone;
        Sprite = sprite;
        Pivot = pivot;
        Size = size;
        Offset = offset;
        Color = color;
        Visible = visible;
        Ribbon = ribbon;
    }

    public string Name { get; }

    /// <summary>Position in <see cref="SkeletonData.Slots"/> (the draw order).</summary>
    public int Index { get; }

    /// <summary>Index of the bone the picture is attached to; -1 for a ribbon.</summary>
    public int Bone { get; }

    /// <summary>Resource key of the picture (a ribbon may have none: then it is a flat colour).</summary>
    public string? Sprite { get; }

    /// <summary>The point of the picture placed on the offset's origin, as fractions of its size (0,0 bottom-left, y up).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size of the picture in skeleton units; none takes the picture's own size.</summary>
    public Vector2? Size { get; }

    /// <summary>Placement of the picture in its bone's space.</summary>
    public BonePose Offset { get; }

    /// <summary>Tint when no clip colours the slot.</summary>
    public Color Color { get; }

    /// <summary>Whether the slot is drawn when no clip says otherwise.</summary>
    public bool Visible { get; }

    /// <summary>The strip a ribbon slot draws, or none for a picture slot.</summary>
    public RibbonData? Ribbon { get; }
}
