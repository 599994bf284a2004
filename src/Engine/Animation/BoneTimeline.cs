namespace Zumvo.Engine;

/// <summary>
/// How a clip moves one bone: <see cref="Rotate"/> (degrees added to the rest rotation), <see cref="Translate"/>
/// (x, y added to the rest position) and <see cref="Scale"/> (x, y multiplying the rest scale); each may be absent.
/// </summary>
public sealed class BoneTimeline
{
    internal BoneTimeline(int bone, KeyTrack? rotate, KeyTrack? translate, KeyTrack? scale)
    {
        Bone = bone;
        Rotate = rotate;
        Translate = translate;
        Scale = scale;
    }

    /// <summary>Index of the bone.</summary>
    public int Bone { get; }

    public KeyTrack? Rotate { get; }

    public KeyTrack? Translate { get; }

    public KeyTrack? Scale { get; }
}
