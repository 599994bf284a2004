using System.Numerics;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// Makes its object pop in whenever it is shown and then, after half a second, pulse until it is hidden. Real time.
/// </summary>
public sealed class UIDownTip : Component
{
    public const float PopSeconds = 0.1f;
    public const float PulseDelay = 0.5f;
    public const float PulseSeconds = 0.1f;
    public const float PulseScale = 1.1f;

    private TweenSequence? pop;
    private Tween? pulse;

    protected override void OnEnable()
    {
        Stop();
        if (GameObject.GetComponent<RectTransform>() is not { } rect) return;
        rect.LocalScale = new Vector3(0f, 0f, 1f);
        pop = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject)
            .Append(rect.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack))
            .AppendInterval(PulseDelay)
            .AppendCallback(() => pulse = rect.ScaleTo(PulseScale, PulseSeconds).SetEase(Ease.InQuart)
                .SetLoops(-1, LoopType.Yoyo).SetUpdate(true));
    }

    protected override void OnDisable() => Stop();

    private void Stop()
    {
        pop?.Kill();
        pop = null;
        pulse?.Kill();
        pulse = null;
    }
}
