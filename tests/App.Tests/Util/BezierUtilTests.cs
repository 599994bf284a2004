/*
 * Checks BezierUtil.Curve with three and with four points, at both ends, half way and along a
 * straight line.
 */
using System.Numerics;
using Plinth;

namespace Zumvo.Tests.Util;

public class BezierUtilTests
{
    private static readonly Vector3 P1 = new(0, 0, 0), P2 = new(1, 2, 0), P3 = new(3, 2, 1), P4 = new(4, 0, 2);

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void CurvesStartAtTheFirstPointAndEndAtTheLast(float t)
    {
        // The last point is P3 for the quadratic curve and P4 for the cubic one; both ends must be
        // hit exactly.
        Assert.Equal(t == 0 ? P1 : P3, BezierUtil.Curve(t, P1, P2, P3));
        Assert.Equal(t == 0 ? P1 : P4, BezierUtil.Curve(t, P1, P2, P3, P4));
    }

    [Fact]
    public void HalfWayPointsFollowTheWeights()
    {
        // Quadratic: (p1 + 2 p2 + p3) / 4; cubic: (p1 + 3 p2 + 3 p3 + p4) / 8.
        Assert.Equal(new Vector3(1.25f, 1.5f, 0.25f), BezierUtil.Curve(0.5f, P1, P2, P3));
        // For x: (0 + 3·1 + 3·3 + 4) / 8 = 2.
        Assert.Equal(new Vector3(2f, 1.5f, 0.625f), BezierUtil.Curve(0.5f, P1, P2, P3, P4));
        // Evenly spaced points on a line: the curve runs along it at constant speed.
        Assert.Equal(new Vector3(0.2f, 0.4f, 0f), BezierUtil.Curve(0.1f, P1, P2, new Vector3(2, 4, 0)), new Vector3Near(1e-5f));
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant
        /// satisfies that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
