/*
 * Componentwise Vector3 arithmetic for tweens; with t at 1.5, Lerp lands half a span past b.
 */
using System.Numerics;

namespace Zumvo.Engine;

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();

    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}
