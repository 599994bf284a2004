/*
 * Compares the position advice given for the simulated body with the advice for a painted person
 * that the pose model detects. The simulated body is placed first, and its measured head, feet and
 * centre then shape the painted person, so both stand in the same spot. Flags are compared as
 * six-character strings, along with the fit value beside them. A second test holds the simulated
 * body in the middle and checks that no pose or picture shape raises a flag.
 */
using System.Numerics;
using Zumvo.Detector.Tests.Fixtures;
using Zumvo.Detector.Tests.Pose;
using L = Zumvo.Detector.ActionRecordLayout;

namespace Zumvo.Detector.Tests;

/// <summary>The where-to-stand flags of the simulated body and of a person the pose model sees, standing in the same place.</summary>
public sealed class WhereToStandTests
{
    private const int Width = ModelHarness.Width;
    private const int Height = ModelHarness.Height;

    // Where the body's centre stands, as a fraction of the picture width (none: nobody in the picture); the flags in
    // record order: phone_up, phone_down, body_left, body_right, body_far, body_close.
    public static TheoryData<float?, string> Places => new()
    {
        { 0.5f, "000000" },
        { 0.3f, "000000" },
        { 0.7f, "000000" },
        { 0.8f, "000100" },
        { 0.5f + SimulatedBody.MaxSideOffset, "000100" },
        { 0.15f, "001000" },
        { 0.5f - SimulatedBody.MaxSideOffset, "001000" },
        { null, "000000" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Both_bodies_are_told_the_same_where_they_stand(float? centre, string expected)
    {
        using var simulated = new DetectorHarness();
        simulated.InitSimulated();
        // SideOffset is counted from the middle of the picture, so a centre of 0.8 becomes an
        // offset of 0.3.
        if (centre is { } c) simulated.Body.SideOffset = c - 0.5f;
        else simulated.Body.Present = false;
        Assert.Equal(0, simulated.DetectSkip(Width, Height, 0));
        Assert.Equal(0, simulated.DetectSquat(Width, Height, 0));

        Assert.Equal(expected, DetectorHarness.Flags(simulated.Skip, L.SkipLocationState));
        Assert.Equal(expected, DetectorHarness.Flags(simulated.Squat, L.SquatLocationState));
        // The fit value is 0 when no flag is set and 1 when one is, so "000100" goes with 1. An
        // empty picture also gives 0.
        Assert.Equal(expected == "000000" ? 0 : 1, DetectorHarness.Int(simulated.Skip, L.SkipLocationFit));
        Assert.Equal(expected == "000000" ? 0 : 1, DetectorHarness.Int(simulated.Squat, L.SquatLocationFit));

        // A painted person with the simulated body's head top, feet and centre.
        var person = centre is null
            ? new PersonPose(CentreX: -2000)
            : new PersonPose(CentreX: simulated.X(0), Feet: simulated.Y(14), Height: simulated.Y(14) - simulated.Y(0));
        // The model sees only pixels. For the case without a centre the person is painted at x =
        // -2000, outside the picture, which stands for nobody being there.
        using var model = new ModelHarness();
        Assert.Equal(0, model.DetectSkip(PersonPicture.Paint(person)));
        Assert.Equal(expected, DetectorHarness.Flags(model.Skip, L.SkipLocationState));
        Assert.Equal(expected == "000000" ? 0 : 1, ModelHarness.Int(model.Skip, L.SkipLocationFit));
    }

    /// <summary>
    /// Each pose comes upright and sideways, since the same body fills a different share of the
    /// width in 720 x 1280 and 1280 x 720.
    /// </summary>
    public static TheoryData<string, int, int> Poses => new()
    {
        { "rest", 720, 1280 },
        { "rest", 1280, 720 },
        { "hop", 720, 1280 },
        { "hop", 1280, 720 },
        { "squat", 720, 1280 },
        { "squat", 1280, 720 },
        { "hands up", 720, 1280 },
        { "hands up", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_simulated_body_in_the_middle_is_told_nothing(string pose, int width, int height)
    {
        using var h = new DetectorHarness();
        h.InitSimulated();
        // "rest" has no case here and leaves the body as it was set up.
        switch (pose)
        {
            case "hop":
                h.Body.QueueJump();
                h.DetectSkip(width, height, 0);
                // Half the hop's length puts the check in the middle of the jump, not at its start
                // or end.
                h.Advance(SimulatedBody.HopSeconds / 2);
                break;
            case "squat":
                h.Body.SquatTarget = SimulatedBody.FullDepth;
                // The squat target is approached over time, so two seconds pass before the body is
                // checked.
                h.Advance(2);
                break;
            case "hands up":
                // Both hands go close to the top edge, one on each side of the middle; raised arms
                // must not be taken for standing too close or off to a side.
                h.Body.RightHandTarget = new Vector2(0.6f, 0.02f);
                h.Body.LeftHandTarget = new Vector2(0.4f, 0.02f);
                break;
        }

        h.DetectSkip(width, height, 0);
        h.DetectSquat(width, height, 0);

        Assert.Equal("000000", DetectorHarness.Flags(h.Skip, L.SkipLocationState));
        Assert.Equal("000000", DetectorHarness.Flags(h.Squat, L.SquatLocationState));
    }
}
