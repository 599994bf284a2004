/*
 * Blends and sums colours one channel at a time, alpha included, through two helpers that keep
 * each result within a byte.
 */
namespace Zumvo.Engine;

/// <summary>Channel-wise arithmetic on 8-bit colours, rounded and clamped to 0..255.</summary>
internal sealed class ColorMath : TweenMath<Color>
{
    public static readonly ColorMath Instance = new();

    public override Color Lerp(Color a, Color b, float t) =>
        new(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));

    public override Color Add(Color a, Color b) =>
        new(Sum(a.R, b.R), Sum(a.G, b.G), Sum(a.B, b.B), Sum(a.A, b.A));

    /// <summary>
    /// Clamping precedes the cast because t may overshoot: 200 to 255 at 1.1 gives 260.5, which
    /// becomes 255.
    /// </summary>
    private static byte Channel(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0f, 255f);

    private static byte Sum(byte a, byte b) => (byte)Math.Min(a + b, 255);
}
