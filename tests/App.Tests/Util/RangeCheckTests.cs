/*
 * Pins the edges of three range checks with points on, just inside and just outside the limit. The
 * sphere uses full distance, the circle leaves height out but refuses lower targets, and the fan
 * measures from a forward vector. The last test hands FanCheck a drawing callback and inspects the
 * lines it receives.
 */
using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Util;

public class RangeCheckTests
{
    [Theory]
    [InlineData(0f, 0f, 2f, 2f, true)]
    [InlineData(0f, 2.01f, 0f, 2f, false)]
    [InlineData(1f, 1f, 1f, 1.8f, true)]
    public void SphereCheckIsDistanceWithinRadius(float x, float y, float z, float radius, bool inside) =>
        Assert.Equal(inside, RangeCheck.SphereCheck(Vector3.Zero, new Vector3(x, y, z), radius));

    /// <summary>
    /// The centre works out to the origin. (1, 100, 1) is √2 ≈ 1.41 away on the ground, inside 1.5,
    /// while a target 0.1 lower fails at distance zero.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.1f, 0f, 5f, false)]
    [InlineData(0.5f, -0.1f, 0f, 5f, false)]
    [InlineData(1f, 100f, 1f, 1.5f, true)]
    [InlineData(2f, 0f, 0f, 1.5f, false)]
    [InlineData(1.5f, 0f, 0f, 1.5f, true)]
    public void CircleCheckIgnoresHeightButNotTargetsBelow(float x, float y, float z, float radius, bool inside) =>
        Assert.Equal(inside, RangeCheck.CircleCheck(new Vector3(0, 1, 0) - Vector3.UnitY, new Vector3(x, y, z), radius));

    [Theory]
    [InlineData(0f, 0f, 3f, true)]       // straight ahead
    [InlineData(0f, 0f, -3f, false)]     // behind
    [InlineData(3f, 0f, 3f, true)]       // on the 45° edge of a 90° fan
    [InlineData(3f, 0f, 2.9f, false)]    // just outside it
    [InlineData(0f, 50f, 4f, true)]      // high above: moved to the origin's height
    [InlineData(0f, 0f, 5.1f, false)]    // too far
    [InlineData(0f, 0f, 0f, true)]       // at the origin
    public void FanCheckTakesHalfTheAngleEitherSideOfForward(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, RangeCheck.FanCheck(Vector3.Zero, Vector3.UnitZ, new Vector3(x, y, z), 90f, 5f));

    [Fact]
    public void FanCheckDrawsAClosedRedOutlineWhenAsked()
    {
        var lines = new List<(Vector3 From, Vector3 To, Color Color)>();

        RangeCheck.FanCheck(Vector3.One, Vector3.UnitX, Vector3.Zero, 60f, 2f, (a, b, c) => lines.Add((a, b, c)));

        Assert.All(lines, l => Assert.Equal(new Color(255, 0, 0), l.Color));
        Assert.Equal(Vector3.One, lines[0].From);
        Assert.Equal(Vector3.One, lines[^1].To);
        // The first line starts at the origin of the fan, so it is skipped; the later ones start
        // on the radius of 2.
        Assert.All(lines.Skip(1), l => Assert.Equal(2f, Vector3.Distance(Vector3.One, l.From), 4));
    }
}
