using System.Numerics;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// Shows the rating and group pictures: a small pop beside the monster for a rating, a big entrance from three
/// times its size for a group or the victory. One animation at a time, on real time.
/// </summary>
public sealed class UILevelTip : Component
{
    public const float PopIn = 0.15f;
    public const float PopHold = 1f;
    public const float PopOut = 0.15f;
    public const float BigIn = 0.5f;
    public const float BigHold = 3f;
    public const float BigOut = 0.3f;

    /// <summary>Seconds of a big picture, in to out.</summary>
    public const float BigSeconds = BigIn + BigHold + BigOut;

    /// <summary>Where a rating picture pops.</summary>
    public static readonly Vector2 RatingAt = new(106, 300);

    /// <summary>Where a big picture lands.</summary>
    public static readonly Vector2 BigAt = new(0, -340);

    /// <summary>The picture shown.</summary>
    public Image image = null!;

    /// <summary>The running picture animation.</summary>
    public TweenSequence? sequence;

    protected override void OnDestroy() => Stop();

    /// <summary>A rating picture: pops to its own size, holds 1 s, fades out.</summary>
    public void Play(Sprite? picture)
    {
        Place(picture, 0f, Color.White, RatingAt);
        var rect = image.RectTransform;
        sequence = Tweens.Sequence(World).SetUpdate(true).SetLink(image.GameObject)
            .Append(rect.ScaleTo(1f, PopIn).SetEase(Ease.OutBack))
            .AppendInterval(PopHold)
            .Append(image.FadeTo(0f, PopOut));
        image.GameObject.SetActive(true);
    }

    /// <summary>A big picture: shrinks from three times its size while fading in, holds 3 s, fades out, then
    /// <paramref name="callback"/> (dropped when another picture replaces it).</summary>
    public void PlayFromRight(Sprite? picture, Action? callback)
    {
        Place(picture, 3f, Color.White.WithAlpha(0), BigAt);
        var rect = image.RectTransform;
        sequence = Tweens.Sequence(World).SetUpdate(true).SetLink(image.GameObject)
            .Append(rect.ScaleTo(1f, BigIn).SetEase(Ease.OutBack))
            .Join(image.FadeTo(1f, BigIn))
            .AppendInterval(BigHold)
            .Append(image.FadeTo(0f, BigOut));
        if (callback is not null) sequence.AppendCallback(callback);
        image.GameObject.SetActive(true);
    }

    /// <summary>Stops the running animation and hides the picture.</summary>
    public void Hide()
    {
        Stop();
        if (image is { Destroyed: false }) image.GameObject.SetActive(false);
    }

    private void Place(Sprite? picture, float scale, Color color, Vector2 at)
    {
        Stop();
        image.Sprite = picture;
        image.SetNativeSize();
        image.Color = color;
        var rect = image.RectTransform;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        rect.AnchoredPosition = at;
    }

    private void Stop()
    {
        sequence?.Kill();
        sequence = null;
    }
}
