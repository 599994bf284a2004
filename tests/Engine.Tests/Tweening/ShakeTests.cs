/*
 * Checks that shake tweens stay within their strength, return to rest, fade and repeat for a given
 * seed. Three of the tests go through Record, which runs a shake on a fresh harness and returns
 * the written values in order. The planar test drives its own Vector2 shake and looks at the two
 * axes separately.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Tweening;

public class ShakeTests
{
    private const double Frame = 1.0 / 64;

    private static List<Vector3> Record(int seed, Vector3 start, Vector3 strength, int loops = 1, bool fadeOut = true)
    {
        var h = new Harness();
        var value = start;
        var seen = new List<Vector3>();
        Tweens.Shake(h.World, () => value, v => { value = v; seen.Add(v); }, 1f, strength, vibrato: 10, randomness: 90, seed: seed, fadeOut: fadeOut)
            .SetLoops(loops);
        // One cycle lasts 1 s, which is 64 frames; the 8 extra frames carry the run past its end,
        // so the last entry is the resting value.
        h.Step(64 * loops + 8, Frame);
        return seen;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void EndsExactlyOnTheStartValueAndStaysWithinTheStrength(int loops, bool fadeOut)
    {
        var start = new Vector3(100, 50, -10);
        var strength = new Vector3(5, 2, 0.5f);
        var seen = Record(seed: 42, start, strength, loops, fadeOut);

        Assert.Equal(start, seen[^1]);
        Assert.All(seen, v =>
        {
            var d = Vector3.Abs(v - start);
            Assert.True(d.X <= strength.X + 1e-4f && d.Y <= strength.Y + 1e-4f && d.Z <= strength.Z + 1e-4f, $"{d}");
        });
        // Without a swing beyond 2 of the allowed 5, a shake that never moved would pass the
        // bounds check.
        Assert.Contains(seen, v => Math.Abs(v.X - start.X) > 2f);
    }

    [Fact]
    public void FadingSwingsShrinkTowardsTheEnd()
    {
        var start = Vector3.Zero;
        var seen = Record(seed: 3, start, new Vector3(1), fadeOut: true);
        // With 64 entries this compares the first 16 with the last 16.
        var early = seen.Take(seen.Count / 4).Max(v => v.Length());
        var late = seen.Skip(seen.Count * 3 / 4).Max(v => v.Length());
        Assert.True(late < early / 2, $"early {early}, late {late}");
    }

    [Fact]
    public void TheSameSeedGivesTheSamePath()
    {
        var strength = new Vector3(1, 1, 0);
        Assert.Equal(Record(7, Vector3.Zero, strength), Record(7, Vector3.Zero, strength));
        Assert.NotEqual(Record(7, Vector3.Zero, strength), Record(8, Vector3.Zero, strength));
    }

    [Fact]
    public void APlanarShakeLeavesTheOtherAxisAlone()
    {
        var h = new Harness();
        var position = new Vector2(30, -20);
        var ys = new List<float>();
        Tweens.Shake(h.World, () => position, v => { position = v; ys.Add(v.Y); }, 0.1f, new Vector2(5, 0), seed: 1).SetLoops(-1);
        h.Step(40, Frame);
        Assert.All(ys, y => Assert.Equal(-20f, y));
        // 40 frames are 0.625 s, about a quarter into the seventh 0.1 s cycle, so X is caught away
        // from rest.
        Assert.NotEqual(30f, position.X);
    }
}
