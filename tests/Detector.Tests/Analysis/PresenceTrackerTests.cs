/*
 * Tests when a body counts as present, from bridge arrays filled by hand with x, y and confidence
 * per point. One test checks which points a single frame needs, the other how long presence
 * outlasts the last frame with a body.
 */
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

public sealed class PresenceTrackerTests
{
    // Bridge points given with confidence 0.9, the rest unseen.
    [Theory]
    [InlineData(new[] { 0, 1, 8, 9 }, true)]
    [InlineData(new[] { 0, 1, 8 }, true)]
    [InlineData(new[] { 1, 8, 9 }, true)]
    [InlineData(new[] { 8, 9 }, false)]
    [InlineData(new[] { 0, 1, 4, 5, 6, 7 }, false)]
    [InlineData(new[] { 10, 11, 12, 13, 14, 15, 16 }, false)]
    public void SeenNeedsThreeOfHeadAndShoulders(int[] seen, bool expected)
    {
        var points = new float[BridgeLayout.ValueCount];
        foreach (var k in seen)
        {
            points[3 * k] = 300;
            points[3 * k + 1] = 100 + 10 * k;
            points[3 * k + 2] = 0.9f;
        }
        // A fresh tracker has no earlier presence to hold, so the result rests on this one frame.
        var tracker = new PresenceTracker();
        Assert.Equal(expected, tracker.Update(points, 1.0));
        Assert.Equal(expected, tracker.Seen);
    }

    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.29, true)]
    [InlineData(0.35, false)]
    [InlineData(2.0, false)]
    public void PresenceIsHeldOverShortGaps(double unseenFor, bool present)
    {
        var body = new float[BridgeLayout.ValueCount];
        foreach (var k in new[] { 0, 1, 8, 9 })
        {
            body[3 * k + 1] = 100 + 10 * k;
            body[3 * k + 2] = 0.9f;
        }
        var nobody = new float[BridgeLayout.ValueCount];
        var tracker = new PresenceTracker();
        tracker.Update(body, 1.0);
        // The extra empty frame shows that the gap runs from the last seen frame, not the last
        // update. For 0.35 s the updates are 0.175 s apart, each step within the hold, yet
        // presence must end.
        tracker.Update(nobody, 1.0 + unseenFor / 2);
        Assert.Equal(present, tracker.Update(nobody, 1.0 + unseenFor));
        // A held presence keeps its first time, and a lost one has NaN. `Assert.Equal` treats two
        // NaN values as equal, unlike `==`.
        Assert.Equal(present ? 1.0 : double.NaN, tracker.PresentSince);
    }
}
