using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// A tip bubble that rises into place while fading in, stays <see cref="showTime"/> seconds and rises away
/// while fading out (real time throughout). Showing it again restarts the stay, so a new message is never
/// cut short by the previous one's timer.
/// </summary>
public sealed class UIAnimaShow : Component
{
    private const float Rise = 50f;
    private const float Duration = 0.3f;
    private Tween? running;
    private Vector2 restPosition;
    private bool hasRest;
    private Graphic? colorSource;

    public Graphic? imgBg;
    public Graphic? imgArrow;
    public Graphic? txtTip;

    /// <summary>Seconds the bubble stays after rising in.</summary>
    public float showTime = 3.3f;

    /// <summary>The background's colour as found when shown.</summary>
    public Color originColor;

    public bool isClose;

    private RectTransform Rect => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void OnEnable() => Show();

    /// <summary>Starts the showing from the beginning (also when already shown or leaving).</summary>
    public void Show()
    {
        if (running is { IsActive: true })
        {
            running.Kill();
            if (imgBg is not null && imgBg == colorSource) imgBg.Color = originColor;
        }
        isClose = false;
        if (!hasRest)
        {
            restPosition = Rect.AnchoredPosition;
            hasRest = true;
        }
        Rect.AnchoredPosition = restPosition - new Vector2(0, Rise);
        originColor = imgBg?.Color ?? Color.White;
        colorSource = imgBg;
        SetAlpha(imgBg, MathF.Max(0, originColor.A / 255f - 1));
        SetAlpha(imgArrow, 0);
        SetAlpha(txtTip, 0);

        var seq = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject);
        seq.Append(Rect.AnchorPos(restPosition, Duration));
        if (imgBg is not null) seq.Join(imgBg.FadeTo(originColor.A / 255f, Duration));
        if (imgArrow is not null) seq.Join(imgArrow.FadeTo(1, Duration));
        if (txtTip is not null) seq.Join(txtTip.FadeTo(1, Duration));
        seq.AppendInterval(showTime);
        seq.AppendCallback(Close);
        running = seq;
    }

    /// <summary>Rises away and hides; the bubble is then back at its rest position for the next showing.</summary>
    public void Close()
    {
        if (isClose) return;
        isClose = true;
        running?.Kill();
        var seq = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject);
        seq.Append(Rect.AnchorPos(restPosition + new Vector2(0, Rise), Duration));
        if (imgBg is not null) seq.Join(imgBg.FadeTo(0, Duration));
        if (imgArrow is not null) seq.Join(imgArrow.FadeTo(0, Duration));
        if (txtTip is not null) seq.Join(txtTip.FadeTo(0, Duration));
        seq.OnComplete(() =>
        {
            running = null;
            GameObject.SetActive(false);
            if (imgBg is not null) imgBg.Color = originColor;
            Rect.AnchoredPosition = restPosition;
        });
        running = seq;
    }

    private static void SetAlpha(Graphic? g, float alpha)
    {
        if (g is not null) g.Color = g.Color.WithAlpha(alpha);
    }
}
