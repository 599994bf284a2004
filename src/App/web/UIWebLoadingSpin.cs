using Zumvo.Engine;

/// <summary>Turns its object once a second on real time while it is shown (the web page's loading ring).</summary>
public sealed class UIWebLoadingSpin : Component
{
    private Tween? spin;

    protected override void OnEnable()
    {
        if (GetComponent<RectTransform>() is not { } rt || spin is { IsActive: true }) return;
        rt.LocalRotation = 0;
        spin = rt.RotateTo(-360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        spin?.Kill();
        spin = null;
    }
}
