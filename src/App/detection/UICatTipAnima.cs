using System.Numerics;
using Zumvo.Engine;

/// <summary>
/// One speech bubble of the guide's cat: rises into place while fading in (after 0.3 s), closes itself 5 s
/// after it was shown, and fades away upwards before it is removed. Real time, like every page animation.
/// </summary>
public sealed class UICatTipAnima : Component
{
    private const float Travel = 50f;
    private const float Duration = 0.3f;
    private const float Life = 5f;
    private Tween? running;

    public Graphic? imgBg;
    public Graphic? imgArrow;
    public Text? txtTip;

    /// <summary>True once the bubble started closing.</summary>
    public bool isClose;

    /// <summary>The bubble's text.</summary>
    public string Content => txtTip?.Content ?? "";

    private RectTransform Rect => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Shows the bubble with <paramref name="text"/>.</summary>
    public void Show(string text)
    {
        if (txtTip is not null) txtTip.Content = text;
        isClose = false;
        running?.Kill();
        Rect.AnchoredPosition = new Vector2(0, -Travel);
        SetAlpha(0);
        var seq = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject);
        seq.AppendInterval(Duration);
        seq.Append(Rect.AnchorPosY(0, Duration));
        Fade(seq, 1);
        seq.AppendInterval(Life - 2 * Duration);
        seq.AppendCallback(Close);
        running = seq;
    }

    /// <summary>Fades the bubble away upwards and removes it; later calls do nothing.</summary>
    public void Close()
    {
        if (isClose) return;
        isClose = true;
        running?.Kill();
        var seq = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject);
        seq.Append(Rect.AnchorPosY(Travel, Duration));
        Fade(seq, 0);
        seq.OnComplete(() => World.Destroy(GameObject));
        running = seq;
    }

    private void Fade(TweenSequence seq, float alpha)
    {
        if (imgBg is not null) seq.Join(imgBg.FadeTo(alpha, Duration));
        if (imgArrow is not null) seq.Join(imgArrow.FadeTo(alpha, Duration));
        if (txtTip is not null) seq.Join(txtTip.FadeTo(alpha, Duration));
    }

    private void SetAlpha(float alpha)
    {
        if (imgBg is not null) imgBg.Color = imgBg.Color.WithAlpha(alpha);
        if (imgArrow is not null) imgArrow.Color = imgArrow.Color.WithAlpha(alpha);
        if (txtTip is not null) txtTip.Color = txtTip.Color.WithAlpha(alpha);
    }
}
