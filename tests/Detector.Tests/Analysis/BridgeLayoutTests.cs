/*
 * Tests the conversion of a COCO pose into the flat bridge array, which holds x, y and confidence
 * for point k at 3k, 3k + 1 and 3k + 2. The tests take a standing pose from the synthetic jumper,
 * hide or move some of its points, convert it with `FromCoco` and read the array back. Picture
 * coordinates have y growing downwards, so a smaller y is higher up.
 */
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

public sealed class BridgeLayoutTests
{
    /// <summary>
    /// Keeps the first played frame: `??=` evaluates `Copy` only while `pose` is still null. The
    /// short standing time must yield at least one frame, or the result would be null.
    /// </summary>
    private static CocoPose Standing()
    {
        CocoPose? pose = null;
        new SyntheticJumper { Jumps = 0, StandBefore = 0.05 }.Play((_, p) => pose ??= Copy(p));
        return pose!;
    }

    private static CocoPose Copy(CocoPose from)
    {
        var to = new CocoPose();
        from.Values.CopyTo(to.Values);
        return to;
    }

    // Which face points are hidden (by COCO index) in each case.
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { CocoPose.LeftEar, CocoPose.RightEar })]
    [InlineData(new[] { CocoPose.LeftEye, CocoPose.RightEye, CocoPose.RightEar })]
    [InlineData(new[] { CocoPose.LeftEye, CocoPose.RightEye, CocoPose.LeftEar, CocoPose.RightEar })]
    [InlineData(new[] { CocoPose.Nose, CocoPose.LeftEye })]
    public void HeadBoxFramesTheSeenFacePointsAndEndsAboveTheShoulders(int[] hidden)
    {
        var pose = Standing();
        // The position stays and only the confidence falls, so a conversion that ignored
        // confidence would still frame the hidden points.
        foreach (var k in hidden) pose.Set(k, pose.X(k), pose.Y(k), 0.05f);
        var points = new float[BridgeLayout.ValueCount];
        BridgeLayout.FromCoco(pose, points);

        Assert.True(BridgeLayout.IsSeen(points, BridgeLayout.HeadTop));
        Assert.True(BridgeLayout.IsSeen(points, BridgeLayout.HeadBottom));
        // Indexes 1 and 4 are the y values of bridge points 0 and 1.
        float top = points[1], bottom = points[4];
        var shoulders = 0.5f * (pose.Y(CocoPose.LeftShoulder) + pose.Y(CocoPose.RightShoulder));
        // Relies on the face points having consecutive COCO indexes from nose to right ear. Seen
        // ones must lie at least one pixel inside the box.
        for (var k = CocoPose.Nose; k <= CocoPose.RightEar; k++)
            if (pose.IsSeen(k)) Assert.InRange(pose.Y(k), top + 1, bottom - 1);
        Assert.True(bottom <= shoulders);
        // The box starts near the generated head top and spans most of the way from there to the shoulders.
        var trueTop = 0.1f * SyntheticJumper.Height;
        Assert.InRange(top, trueTop - 40, trueTop + 40);
        // The height is checked as well as the top, since a box could start in the right place and
        // still cover just the forehead.
        Assert.InRange(bottom - top, 0.6f * (shoulders - trueTop), 1.05f * (shoulders - trueTop));
    }

    [Fact]
    public void WithoutAnyFacePointTheHeadIsPlacedAboveTheShouldersAtLowerConfidence()
    {
        var pose = Standing();
        for (var k = CocoPose.Nose; k <= CocoPose.RightEar; k++) pose.Set(k, pose.X(k), pose.Y(k), 0);
        // Unequal shoulder confidences show which one limits the head: its confidence may not
        // exceed 0.8, that of the weaker shoulder.
        pose.Set(CocoPose.LeftShoulder, pose.X(CocoPose.LeftShoulder), pose.Y(CocoPose.LeftShoulder), 0.9f);
        pose.Set(CocoPose.RightShoulder, pose.X(CocoPose.RightShoulder), pose.Y(CocoPose.RightShoulder), 0.8f);
        var points = new float[BridgeLayout.ValueCount];
        BridgeLayout.FromCoco(pose, points);
        var shoulders = pose.Y(CocoPose.LeftShoulder);
        Assert.True(points[1] < points[4] && points[4] < shoulders);
        Assert.InRange(points[2], 0.15f, 0.8f);
        Assert.Equal(points[2], points[5]);

        // And with no shoulders either, there is no head at all.
        pose.Set(CocoPose.RightShoulder, 0, 0, 0);
        // The left shoulder keeps its 0.9, so this also shows that one shoulder is not enough to
        // place a head.
        BridgeLayout.FromCoco(pose, points);
        Assert.False(BridgeLayout.IsSeen(points, BridgeLayout.HeadTop));
        Assert.False(BridgeLayout.IsSeen(points, BridgeLayout.HeadBottom));
    }

    [Theory]
    [InlineData(BridgeLayout.LeftElbow, CocoPose.LeftElbow)]
    [InlineData(BridgeLayout.LeftWrist, CocoPose.LeftWrist)]
    [InlineData(BridgeLayout.RightElbow, CocoPose.RightElbow)]
    [InlineData(BridgeLayout.RightWrist, CocoPose.RightWrist)]
    [InlineData(BridgeLayout.LeftShoulder, CocoPose.LeftShoulder)]
    [InlineData(BridgeLayout.RightHip, CocoPose.RightHip)]
    [InlineData(BridgeLayout.LeftKnee, CocoPose.LeftKnee)]
    [InlineData(BridgeLayout.RightAnkle, CocoPose.RightAnkle)]
    public void BodyPointsCarryPositionAndConfidence(int bridge, int coco)
    {
        var pose = Standing();
        // 123.5 and 456.25 have exact float values and nothing is computed from them, so the
        // comparisons below need no tolerance.
        pose.Set(coco, 123.5f, 456.25f, 0.42f);
        var points = new float[BridgeLayout.ValueCount];
        BridgeLayout.FromCoco(pose, points);
        Assert.Equal(123.5f, points[3 * bridge]);
        Assert.Equal(456.25f, points[3 * bridge + 1]);
        Assert.Equal(0.42f, points[3 * bridge + 2]);

        // A weak point is not passed on with its low confidence: 0.1 becomes exactly 0, while 0.42
        // above went through unchanged.
        pose.Set(coco, 123.5f, 456.25f, 0.1f);
        BridgeLayout.FromCoco(pose, points);
        Assert.Equal(0f, points[3 * bridge + 2]);
    }

    [Fact]
    public void ArmsFourAndSixAreOneSideAndFiveAndSevenTheOther()
    {
        var points = new float[BridgeLayout.ValueCount];
        BridgeLayout.FromCoco(Standing(), points);
        // A person facing the camera: their left arm is on the picture's right, like the simulated body's 4/6.
        Assert.True(points[3 * 4] > SyntheticJumper.Width / 2f && points[3 * 6] > SyntheticJumper.Width / 2f);
        Assert.True(points[3 * 5] < SyntheticJumper.Width / 2f && points[3 * 7] < SyntheticJumper.Width / 2f);
        // With y growing downwards this puts 6 below 4 and 7 below 5, as on hanging arms.
        Assert.True(points[3 * 6 + 1] > points[3 * 4 + 1] && points[3 * 7 + 1] > points[3 * 5 + 1]);
    }

    [Fact]
    public void StaleValuesFromAnEarlierFrameDoNotSurvive()
    {
        var points = new float[BridgeLayout.ValueCount];
        BridgeLayout.FromCoco(Standing(), points);
        // The same array is converted into again with an empty pose. If `FromCoco` skipped unseen
        // points instead of overwriting them, the standing person would remain.
        var nobody = new CocoPose();
        BridgeLayout.FromCoco(nobody, points);
        for (var k = 0; k < BridgeLayout.PointCount; k++) Assert.False(BridgeLayout.IsSeen(points, k));
    }
}
