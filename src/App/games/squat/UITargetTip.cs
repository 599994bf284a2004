using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// The target banner: whenever shown it slides in from the right while its text pulses; 5.8 s after the slide the
/// pulse stops, the text settles and the banner hides. Real time.
/// </summary>
public sealed class UITargetTip : Component
{
    public const float SlideSeconds = 0.3f;
    public const float PulseSeconds = 0.8f;
    public const float PulseScale = 1.2f;
    public const float ShowSeconds = 5.8f;
    public const float SettleSeconds = 0.1f;

    /// <summary>The text that pulses.</summary>
    public RectTransform? text;

    private TweenSequence? run;
    private Tween? pulse;

    protected override void OnEnable()
    {
        Stop();
        if (GameObject.GetComponent<RectTransform>() is not { } rect) return;
        var width = UIManager.Of(World)?.defaultCanvas?.RectTransform.Width is > 0 and var w ? w : 720f;
        rect.AnchoredPosition = new Vector2(width, rect.AnchoredPosition.Y);
        if (text is not null)
        {
            text.LocalScale = Vector3.One;
            pulse = text.ScaleTo(PulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        run = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject)
            .Append(rect.AnchorPosX(0f, SlideSeconds).SetEase(Ease.OutQuad))
            .AppendInterval(ShowSeconds)
            .AppendCallback(Settle);
    }

    protected override void OnDisable() => Stop();

    private void Settle()
    {
        pulse?.Kill();
        pulse = null;
        if (text is null) GameObject.SetActive(false);
        else text.ScaleTo(1f, SettleSeconds).SetUpdate(true).OnComplete(() => GameObject.SetActive(false));
    }

    private void Stop()
    {
        run?.Kill();
        run = null;
        pulse?.Kill();
        pulse = null;
    }
}
