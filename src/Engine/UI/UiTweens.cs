using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Tweens of UI values, linked to the target's object (killed with it, held while it is inactive) and
/// keyed by the target (so <c>Tweens.Kill(world, target)</c> stops them). Game time unless
/// <c>SetUpdate(true)</c> is chained; the ease is <see cref="Ease.Default"/> unless set.
/// </summary>
public static class UiTweens
{
    /// <summary>Moves the pivot's position in the parent's space.</summary>
    public static Tweener<Vector2> MoveLocal(this RectTransform rt, Vector2 to, float duration) =>
        Link(Tweens.To(rt.World, () => rt.LocalPosition, v => rt.LocalPosition = v, to, duration), rt);

    /// <summary>Moves the anchored position.</summary>
    public static Tweener<Vector2> AnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Link(Tweens.To(rt.World, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration), rt);

    /// <summary>Moves the anchored y only.</summary>
    public static Tweener<float> AnchorPosY(this RectTransform rt, float to, float duration) =>
        Link(Tweens.To(rt.World, () => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, to, duration), rt);

    /// <summary>Moves the anchored x only.</summary>
    public static Tweener<float> AnchorPosX(this RectTransform rt, float to, float duration) =>
        Link(Tweens.To(rt.World, () => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, to, duration), rt);

    /// <summary>Scales uniformly (z kept at the same factor).</summary>
    public static Tweener<Vector3> ScaleTo(this RectTransform rt, float to, float duration) => rt.ScaleTo(new Vector3(to), duration);

    public static Tweener<Vector3> ScaleTo(this RectTransform rt, Vector3 to, float duration) =>
        Link(Tweens.To(rt.World, () => rt.LocalScale, v => rt.LocalScale = v, to, duration), rt);

    /// <summary>Turns to a z rotation in degrees.</summary>
    public static Tweener<float> RotateTo(this RectTransform rt, float degrees, float duration) =>
        Link(Tweens.To(rt.World, () => rt.LocalRotation, v => rt.LocalRotation = v, degrees, duration), rt);

    /// <summary>Fades a graphic's alpha (0..1), keeping its colour.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Link(Tweens.To(g.World, () => g.Color.A / 255f, a => g.Color = g.Color.WithAlpha(a), alpha, duration), g);

    /// <summary>Changes a graphic's colour.</summary>
    public static Tweener<Color> ColorTo(this Graphic g, Color to, float duration) =>
        Link(Tweens.To(g.World, () => g.Color, c => g.Color = c, to, duration), g);

    /// <summary>Fades a canvas group.</summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Link(Tweens.To(group.World, () => group.Alpha, a => group.Alpha = a, alpha, duration), group);

    /// <summary>Shakes the anchored position and returns it to where it was.</summary>
    public static Tween ShakePosition(this RectTransform rt, float duration, float strength, int vibrato = 10, int? seed = null) =>
        Tweens.Shake(rt.World, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, duration, strength, vibrato, 90, seed)
            .SetLink(rt.GameObject).SetId(rt);

    private static T Link<T>(T tween, Component target) where T : Tween => tween.SetLink(target.GameObject).SetId(target);
}
