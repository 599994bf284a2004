using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Tweens of a <see cref="Transform3D"/>, linked to its object (killed with it, held while it is inactive) and
/// keyed by the transform (so <c>Tweens.Kill(world, transform)</c> stops them). Game time unless
/// <c>SetUpdate(true)</c> is chained; the ease is <see cref="Ease.Default"/> unless set (a shake is linear).
/// </summary>
public static class Transform3DTweens
{
    /// <summary>Moves the object to the world position <paramref name="to"/> (the parent may move meanwhile: each frame sets the world position).</summary>
    public static Tweener<Vector3> DOMove(this Transform3D t, Vector3 to, float duration) =>
        Link(Tweens.To(t.World, () => t.Position, v => t.Position = v, to, duration), t);

    /// <summary>Moves the position relative to the parent to <paramref name="to"/>.</summary>
    public static Tweener<Vector3> DOLocalMove(this Transform3D t, Vector3 to, float duration) =>
        Link(Tweens.To(t.World, () => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);

    /// <summary>Scales to <paramref name="to"/> along the local axes.</summary>
    public static Tweener<Vector3> DOScale(this Transform3D t, Vector3 to, float duration) =>
        Link(Tweens.To(t.World, () => t.LocalScale, v => t.LocalScale = v, to, duration), t);

    /// <summary>Scales uniformly to <paramref name="to"/> on every axis.</summary>
    public static Tweener<Vector3> DOScale(this Transform3D t, float to, float duration) => t.DOScale(new Vector3(to), duration);

    /// <summary>
    /// Turns the local rotation to the Euler angles <paramref name="to"/> (degrees, z then x then y): with
    /// <see cref="RotateMode3D.Fast"/> along the shortest arc to that orientation, with
    /// <see cref="RotateMode3D.FastBeyond360"/> each angle from where it starts to the value given (full turns included).
    /// </summary>
    public static Tween DOLocalRotate(this Transform3D t, Vector3 to, float duration, RotateMode3D mode = RotateMode3D.Fast) =>
        mode == RotateMode3D.FastBeyond360
            ? Link(Tweens.To(t.World, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, to, duration), t)
            : Link(Tweens.To(t.World, () => t.LocalRotation, q => t.LocalRotation = q, EulerAngles.ToQuaternion(to), duration, QuaternionMath.Instance), t);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on every axis and puts it back; see the other overload.</summary>
    public static Tween DOShakePosition(this Transform3D t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut, seed);

    /// <summary>
    /// Shakes the local position around where it is when the tween starts: <paramref name="vibrato"/> swings a
    /// second of up to <paramref name="strength"/> per axis (a zero z keeps the shake in the x-y plane), each
    /// turning back on the last give or take <paramref name="randomness"/> degrees, shrinking to nothing with
    /// <paramref name="fadeOut"/>; it ends exactly where it started. Linear unless eased otherwise.
    /// </summary>
    public static Tween DOShakePosition(this Transform3D t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Link(Tweens.Shake(t.World, () => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, seed, fadeOut), t);

    private static T Link<T>(T tween, Component target) where T : Tween => tween.SetLink(target.GameObject).SetId(target);
}
