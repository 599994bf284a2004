/*
 * Interpolates and adds plain floats without clamping, so overshooting eases pass the end values.
 */
namespace Zumvo.Engine;

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();

    public override float Lerp(float a, float b, float t) => a + (b - a) * t;

    public override float Add(float a, float b) => a + b;
}
