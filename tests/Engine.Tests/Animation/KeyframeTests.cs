/*
 * Checks how key tracks turn a time into a value: before, between and after keys, with different
 * curves, for bones and for slots. Most cases parse a small skeleton, apply its clip at one time
 * and read the pose without UpdateWorld, because only local values and slot states are needed. One
 * test evaluates a KeyTrack directly.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Animation;

public class KeyframeTests
{
    // One bone at rest rotation 5; the clip (4 s) keys its rotation 10 at 1 s and 30 at 3 s, the first key's curve as given.
    private static float RotationAt(string curve, float time)
    {
        // With two dollar signs only doubled braces are filled in, so the JSON's single braces
        // stay as they are. The curve text brings its own leading comma, and an empty one leaves a
        // plain two-number key.
        var json = $$"""
            { "bones": [ { "name": "b", "rotation": 5 } ],
              "clips": { "c": { "duration": 4, "bones": { "b": { "rotate": [ [1, 10{{curve}}], [3, 30] ] } } } } }
            """;
        var skeleton = SkeletonData.Parse("keys", json)!;
        var pose = new SkeletonPose(skeleton);
        pose.Apply(skeleton.FindClip("c")!, time);
        return pose.GetLocal(0).Rotation;
    }

    /// <summary>
    /// Expected values include the rest rotation of 5. For InOutSine at 1.5 s, a quarter of the
    /// way, the eased share is (1 - cos 45°) / 2 = 0.146447, giving 5 + 10 + 20 × 0.146447 =
    /// 17.928932.
    /// </summary>
    [Theory]
    [InlineData("", 0, 15)]                    // before the first key: the first key's value
    [InlineData("", 1, 15)]
    [InlineData("", 2, 25)]                    // linear by default
    [InlineData(", \"linear\"", 1.5f, 20)]
    [InlineData("", 3, 35)]
    [InlineData("", 4, 35)]                    // after the last key: the last key's value
    [InlineData(", \"stepped\"", 2.99f, 15)]   // stepped holds until the next key
    [InlineData(", \"stepped\"", 3, 35)]
    [InlineData(", \"InQuad\"", 2, 20)]        // 10 + 20 × 0.5²
    [InlineData(", \"outquad\"", 2, 30)]       // 10 + 20 × (1 - 0.5²), names in any case
    [InlineData(", \"InOutSine\"", 1.5f, 17.928932)]
    public void RotationFollowsTheKeysAndTheirCurvesOnTopOfTheRestPose(string curve, float time, float expected)
    {
        Assert.Equal(expected, RotationAt(curve, time), 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 5f, -10f)]
    [InlineData(1f, 10f, -20f)]
    [InlineData(1.75f, 10f, -20f)]
    [InlineData(-1f, 0f, 0f)]
    public void ATrackOfPairsInterpolatesBothComponents(float time, float x, float y)
    {
        // Values lie flat, two per key: (0, 0) at time 0 and (10, -20) at time 1, with one curve
        // for each key.
        var track = new KeyTrack(2, [0f, 1f], [0f, 0f, 10f, -20f], [KeyCurve.Linear, KeyCurve.Linear]);
        var v = track.Evaluate(time);
        Assert.Equal(new Vector2(x, y), new Vector2(v.X, v.Y));
    }

    /// <summary>
    /// At 0.25 red is 255 × 0.75 = 191 (BF) and blue 64 (40), while visibility keeps its first
    /// key's value until 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, "#FF000080", true)]
    [InlineData(0.25f, "#BF004080", true)]
    [InlineData(0.5f, "#80008080", false)]
    [InlineData(1f, "#0000FF80", true)]
    public void SlotsChangeColourSmoothlyAndVisibilityInSteps(float time, string colour, bool visible)
    {
        var skeleton = SkeletonData.Parse("slots", """
            { "bones": [ { "name": "b" } ],
              "slots": [ { "name": "s", "bone": "b", "sprite": "Assets/a.svg" } ],
              "clips": { "c": { "duration": 1, "slots": { "s": {
                "color": [ [0, "#FF000080"], [1, "#0000FF80"] ],
                "visible": [ [0, true], [0.4, false], [0.9, true] ] } } } } }
            """)!;
        var pose = new SkeletonPose(skeleton);
        pose.Apply(skeleton.FindClip("c")!, time);
        Color.TryParseHex(colour, out var expected);
        Assert.Equal(expected, pose.GetColor(0));
        Assert.Equal(visible, pose.IsVisible(0));
    }
}
