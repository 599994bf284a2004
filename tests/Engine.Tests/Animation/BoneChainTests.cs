/*
 * Checks how a parent's rotation and scale carry down a three-bone chain. Chain writes the bones
 * as JSON, parses them and returns a pose, and the tests compare the hand's world position,
 * rotation and tip with values worked out by hand. World values can be read straight after
 * construction, but a later change to a local transform shows in them only after UpdateWorld.
 */
using System.Globalization;
using System.Numerics;

namespace Zumvo.Engine.Tests.Animation;

public class BoneChainTests
{
    // root at (5, 0); arm 10 along the root's x axis; hand 20 along the arm's; the hand is 8 long.
    private static SkeletonPose Chain(float rootRotation, float armRotation, float handRotation, float armScaleX)
    {
        // The invariant culture keeps a dot as the decimal separator, which JSON needs; doubled
        // braces come out of the format as single ones.
        var json = string.Format(CultureInfo.InvariantCulture, """
            {{ "bones": [
              {{ "name": "root", "x": 5, "rotation": {0} }},
              {{ "name": "arm", "parent": "root", "x": 10, "rotation": {1}, "scale": [{3}, 1], "length": 20 }},
              {{ "name": "hand", "parent": "arm", "x": 20, "rotation": {2}, "length": 8 }}
            ] }}
            """, rootRotation, armRotation, handRotation, armScaleX);
        return new SkeletonPose(SkeletonData.Parse("chain", json)!);
    }

    /// <summary>
    /// In the third case the arm sits at (5, 10) facing 180 degrees, so the hand lands at x = 5 -
    /// 20 = -15 and its tip at -23.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 35, 0, 0, 43, 0)]
    [InlineData(0, 90, 0, 1, 15, 20, 90, 15, 28)]
    [InlineData(90, 90, 0, 1, -15, 10, 180, -23, 10)]
    [InlineData(0, 90, -90, 1, 15, 20, 0, 23, 20)]
    [InlineData(0, 0, 0, 2, 55, 0, 0, 71, 0)]
    [InlineData(0, -45, 45, 1, 29.142136, -14.142136, 0, 37.142136, -14.142136)]
    public void ChildBonesTurnAndStretchAboutTheirParents(float root, float arm, float hand, float armScale,
        float x, float y, float rotation, float tipX, float tipY)
    {
        var pose = Chain(root, arm, hand, armScale);
        var h = pose.Skeleton.FindBone("hand");

        AssertNear(new Vector2(x, y), pose.GetWorldPosition(h));
        // The absolute value lets a half turn pass as either 180 or -180.
        Assert.Equal(rotation, Math.Abs(pose.GetWorldRotation(h)), 3);
        AssertNear(new Vector2(tipX, tipY), pose.GetWorldTip(h));
    }

    [Fact]
    public void AParentMovedAfterwardsCarriesItsChildrenOnceTheTransformsAreUpdated()
    {
        var pose = Chain(0, 0, 0, 1);
        var root = pose.Skeleton.FindBone("root");
        var hand = pose.Skeleton.FindBone("hand");

        pose.SetLocal(root, pose.GetLocal(root) with { Rotation = 90 });
        AssertNear(new Vector2(35, 0), pose.GetWorldPosition(hand));
        pose.UpdateWorld();
        AssertNear(new Vector2(5, 30), pose.GetWorldPosition(hand));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
