using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// The state of one skeleton instance: each bone's transform relative to its parent, the bones' transforms in
/// skeleton space (y up; the space of the drawing graphic), and each slot's visibility and tint. Buffers are
/// made once; applying clips and computing transforms allocate nothing.
/// </summary>
public sealed class SkeletonPose
{
    private readonly BonePose[] local;
    private readonly Matrix3x2[] world;
    private readonly bool[] visible;
    private readonly Color[] colors;

    /// <summary>A pose of <paramref name="skeleton"/> in its rest (setup) pose, transforms computed.</summary>
    public SkeletonPose(SkeletonData skeleton)
    {
        Skeleton = skeleton;
        local = new BonePose[skeleton.BonesArray.Length];
        world = new Matrix3x2[local.Length];
        visible = new bool[skeleton.SlotsArray.Length];
        colors = new Color[visible.Length];
        SetToSetupPose();
        UpdateWorld();
    }

    public SkeletonData Skeleton { get; }

    /// <summary>Bone <paramref name="bone"/>'s transform relative to its parent.</summary>
    public BonePose GetLocal(int bone) => local[bone];

    /// <summary>Sets a bone's transform relative to its parent; <see cref="UpdateWorld"/> makes it count.</summary>
    public void SetLocal(int bone, BonePose pose) => local[bone] = pose;

    /// <summary>Bone <paramref name="bone"/>'s transform into skeleton space, as of the last <see cref="UpdateWorld"/>.</summary>
    public Matrix3x2 GetWorld(int bone) => world[bone];

    /// <summary>Where bone <paramref name="bone"/>'s origin lies in skeleton space.</summary>
    public Vector2 GetWorldPosition(int bone) => world[bone].Translation;

    /// <summary>Where bone <paramref name="bone"/>'s tip (its length along its x axis) lies in skeleton space.</summary>
    public Vector2 GetWorldTip(int bone) => Vector2.Transform(new Vector2(Skeleton.BonesArray[bone].Length, 0), world[bone]);

    /// <summary>Direction of bone <paramref name="bone"/>'s x axis in skeleton space, degrees counter-clockwise (-180..180).</summary>
    public float GetWorldRotation(int bone) => MathF.Atan2(world[bone].M12, world[bone].M11) * 180f / MathF.PI;

    /// <summary>Whether slot <paramref name="slot"/> is drawn.</summary>
    public bool IsVisible(int slot) => visible[slot];

    /// <summary>Slot <paramref name="slot"/>'s tint.</summary>
    public Color GetColor(int slot) => colors[slot];

    /// <summary>Puts every bone and slot back to its rest values (call <see cref="UpdateWorld"/> after).</summary>
    public void SetToSetupPose()
    {
        var bones = Skeleton.BonesArray;
        for (var i = 0; i < bones.Length; i++) local[i] = bones[i].Rest;
        var slots = Skeleton.SlotsArray;
        for (var i = 0; i < slots.Length; i++)
        {
            visible[i] = slots[i].Visible;
            colors[i] = slots[i].Color;
        }
    }

    /// <summary>
    /// The rest pose with <paramref name="clip"/> applied at <paramref name="time"/> seconds (clamped to the clip):
    /// rotations added, translations added and scales multiplied onto the rest values. Call
    /// <see cref="UpdateWorld"/> after.
    /// </summary>
    public void Apply(SkeletonClip clip, float time)
    {
        SetToSetupPose();
        time = float.IsNaN(time) ? 0 : Math.Clamp(time, 0, clip.Duration);
        var bones = Skeleton.BonesArray;
        foreach (var timeline in clip.BoneTimelinesArray)
        {
            var rest = bones[timeline.Bone].Rest;
            var p = rest;
            if (timeline.Rotate is { } r) p = p with { Rotation = rest.Rotation + r.Evaluate(time).X };
            if (timeline.Translate is { } t)
            {
                var v = t.Evaluate(time);
                p = p with { X = rest.X + v.X, Y = rest.Y + v.Y };
            }
            if (timeline.Scale is { } s)
            {
                var v = s.Evaluate(time);
                p = p with { ScaleX = rest.ScaleX * v.X, ScaleY = rest.ScaleY * v.Y };
            }
            local[timeline.Bone] = p;
        }
        foreach (var timeline in clip.SlotTimelinesArray)
        {
            if (timeline.Visible is { } v) visible[timeline.Slot] = v.Evaluate(time).X >= 0.5f;
            if (timeline.Color is { } c)
            {
                var rgba = Vector4.Clamp(c.Evaluate(time), Vector4.Zero, new Vector4(255));
                colors[timeline.Slot] = new Color((byte)MathF.Round(rgba.X), (byte)MathF.Round(rgba.Y), (byte)MathF.Round(rgba.Z), (byte)MathF.Round(rgba.W));
            }
        }
    }

    /// <summary>Computes every bone's transform into skeleton space from the transforms relative to the parents.</summary>
    public void UpdateWorld()
    {
        var bones = Skeleton.BonesArray;
        for (var i = 0; i < bones.Length; i++)
        {
            var m = local[i].ToMatrix();
            var parent = bones[i].Parent;
            world[i] = parent >= 0 ? m * world[parent] : m;
        }
    }

    /// <summary>Copies the bones' relative transforms into <paramref name="into"/> (one per bone).</summary>
    internal void CopyLocals(BonePose[] into) => Array.Copy(local, into, local.Length);

    /// <summary>Moves each bone's relative transform from <paramref name="from"/> toward the current one by <paramref name="weight"/> (0: all <paramref name="from"/>).</summary>
    internal void MixFrom(BonePose[] from, float weight)
    {
        for (var i = 0; i < local.Length; i++) local[i] = BonePose.Lerp(from[i], local[i], weight);
    }
}
