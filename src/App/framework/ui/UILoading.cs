using Zumvo.Engine;

namespace Plinth;

/// <summary>The loading spinner shown while a web page loads; it turns on real time.</summary>
public sealed class UILoading : IPanel
{
    /// <summary>The spinner's image container; its first image turns.</summary>
    public RectTransform? LoadAnima;

    private Tween? spin;

    protected override void OnEnable()
    {
        var image = LoadAnima?.GameObject.GetComponentInChildren<Image>(includeInactive: true);
        if (image is null || spin is { IsActive: true }) return;
        var rt = image.RectTransform;
        rt.LocalRotation = 0;
        spin = rt.RotateTo(-360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
    }

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() => Log.Error("UILoading.Refresh: not implemented");
}
