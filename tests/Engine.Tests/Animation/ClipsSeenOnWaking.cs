namespace Zumvo.Engine.Tests.Animation;

/// <summary>Notes, when it wakes, the duration of the clip "slide" on its object's clip player.</summary>
internal sealed class ClipsSeenOnWaking : Component
{
    public float SlideDuration { get; private set; } = -1;

    protected override void Awake()
    {
        if (GetComponent<ClipPlayer>() is { } p && p.TryGetClip("slide", out var d, out _)) SlideDuration = d;
    }
}
