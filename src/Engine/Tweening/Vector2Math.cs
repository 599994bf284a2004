/*
 * Componentwise Vector2 arithmetic for tweens; Lerp leaves t unclamped, so easing can overshoot b.
 */
using System.Numerics;

namespace Zumvo.Engine;

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();

    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}
