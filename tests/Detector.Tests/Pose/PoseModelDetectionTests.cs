/*
 * Runs the detector with the real pose model on painted 720 x 1280 pictures and checks the points,
 * presence, counts and location flags it reports. A test paints a PersonPose into a frame, passes
 * it to one of the harness's Detect methods and reads the results from the harness's buffers at
 * ActionRecordLayout offsets. Those buffers are shared by successive calls, so a value needed
 * later has to be copied or summed before the next detection. Tests about time move the manual
 * clock one Frame before a detection, so results do not depend on how fast the model runs.
 */
using System.Numerics;
using Zumvo.Detector.Analysis;
using Zumvo.Detector.Tests.Fixtures;
using L = Zumvo.Detector.ActionRecordLayout;

namespace Zumvo.Detector.Tests.Pose;

/// <summary>The detector with the real pose model on pictures of a painted person.</summary>
public sealed class PoseModelDetectionTests : IDisposable
{
    private const double Frame = 1.0 / 30;

    // Bridge point -> COCO joint of the painted person, for the points the model gives directly.
    private static readonly (int Bridge, int Coco)[] Direct =
    [
        (BridgeLayout.Nose, CocoPose.Nose),
        (BridgeLayout.LeftShoulder, CocoPose.LeftShoulder), (BridgeLayout.RightShoulder, CocoPose.RightShoulder),
        (BridgeLayout.LeftElbow, CocoPose.LeftElbow), (BridgeLayout.RightElbow, CocoPose.RightElbow),
        (BridgeLayout.LeftWrist, CocoPose.LeftWrist), (BridgeLayout.RightWrist, CocoPose.RightWrist),
        (BridgeLayout.LeftHip, CocoPose.LeftHip), (BridgeLayout.RightHip, CocoPose.RightHip),
        (BridgeLayout.LeftKnee, CocoPose.LeftKnee), (BridgeLayout.RightKnee, CocoPose.RightKnee),
        (BridgeLayout.LeftAnkle, CocoPose.LeftAnkle), (BridgeLayout.RightAnkle, CocoPose.RightAnkle),
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no presence or count carries
    /// over. The harness constructor loads the model and asserts Ok, so a failed load fails the
    /// case before its body runs.
    /// </summary>
    private readonly ModelHarness h = new();

    public void Dispose() => h.Dispose();

    public static TheoryData<PersonPose> Poses => new()
    {
        new PersonPose(),
        new PersonPose(CentreX: 300, Feet: 1150, Height: 800, ArmsUp: true),
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_painted_person_is_found_where_it_was_painted(PersonPose pose)
    {
        var joints = PersonPicture.Joints(pose);

        Assert.Equal(DetectorResult.Ok, h.DetectFruit(PersonPicture.Paint(pose)));

        Assert.Equal(1, h.BodyIsExist);
        // Rules out the simulated body as the source of the points, since it can report a body
        // without looking at the picture.
        Assert.True(h.Detector.UsesPoseModel);
        // Allowed distance in pixels grows with the person: a height of 800 gives 0.06 * 800 = 48.
        var tolerance = 0.06f * pose.Height;
        foreach (var (bridge, coco) in Direct)
        {
            Assert.True(h.Confidence(bridge) > 0.3f, $"point {bridge} seen with confidence {h.Confidence(bridge)}");
            var distance = Vector2.Distance(h.Point(bridge), joints[coco]);
            Assert.True(distance < tolerance, $"point {bridge} at {h.Point(bridge)}, painted at {joints[coco]} ({distance:0} px off)");
        }
        // The head's top and bottom have no painted joint in Direct, so they are only bounded. Y
        // grows downwards: the top may lie up to 0.2 of the height above the nose (160 px at 800),
        // and the bottom must lie between the nose and the middle of the shoulders.
        var nose = h.Point(BridgeLayout.Nose);
        Assert.InRange(h.Point(BridgeLayout.HeadTop).Y, nose.Y - 0.2f * pose.Height, nose.Y);
        Assert.InRange(h.Point(BridgeLayout.HeadBottom).Y, nose.Y, (joints[CocoPose.LeftShoulder].Y + joints[CocoPose.RightShoulder].Y) / 2);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 64)]
    [InlineData(3, 0)]
    [InlineData(3, 36)]
    public void Points_come_back_in_the_upright_picture_for_every_rotation_and_stride(int rotation, int padding)
    {
        var upright = PersonPicture.Paint(new PersonPose(CentreX: 330, ArmsUp: true));
        Assert.Equal(DetectorResult.Ok, h.DetectFruit(upright));
        // Cloned because the next detection writes into the same Points array; without the copy
        // the loop below would compare the array with itself.
        var expected = (float[])h.Points.Clone();

        // An odd number of quarter turns swaps the sides, so rotations 1 and 3 give a 1280 x 720
        // camera frame. With rotation 3 and padding 36 a row takes 1280 * 4 + 36 = 5156 bytes.
        var (w, hgt) = (rotation & 1) == 1 ? (ModelHarness.Height, ModelHarness.Width) : (ModelHarness.Width, ModelHarness.Height);
        var frame = ModelHarness.AsCamera(upright, rotation, w * 4 + padding, out var width, out var height);
        Assert.Equal((w, hgt), (width, height));
        Assert.Equal(DetectorResult.Ok, h.DetectFruit(frame, width, height, width * 4 + padding, rotation));

        for (var k = 0; k < L.PointCount; k++)
        {
            Assert.Equal(expected[3 * k], h.Points[3 * k], 0.5f);
            Assert.Equal(expected[3 * k + 1], h.Points[3 * k + 1], 0.5f);
            Assert.Equal(expected[3 * k + 2], h.Points[3 * k + 2], 0.01f);
        }
        // The detector reports the size after turning the frame back, so it stays 720 x 1280 even
        // when the camera frame was 1280 x 720.
        Assert.Equal((ModelHarness.Width, ModelHarness.Height), (h.Detector.LastPictureWidth, h.Detector.LastPictureHeight));
    }

    [Fact]
    public void Nobody_in_the_picture_is_reported_absent_after_the_presence_hold()
    {
        var empty = PersonPicture.Paint(new PersonPose(CentreX: -2000));
        // Fifteen frames make half a second. What the earlier ones report is left open, as
        // presence may be held for a while; the asserts look at the last.
        for (var i = 0; i < 15; i++)
        {
            h.Clock.Advance(Frame);
            Assert.Equal(DetectorResult.Ok, h.DetectSkip(empty));
            Assert.Equal(DetectorResult.Ok, h.DetectFruit(empty));
        }

        Assert.Equal(0, ModelHarness.Int(h.Skip, L.SkipDetectState));
        Assert.Equal(0, h.BodyIsExist);
        Assert.Equal(0, ModelHarness.Int(h.Skip, L.SkipLocationFit));
    }

    [Fact]
    public void Jumps_of_the_painted_person_are_counted_one_each()
    {
        const int jumps = 4;
        var frames = new List<byte[]>();
        var lift = 0.08f * 900;
        // The timeline is 1 s standing, four jumps of 0.5 s each and 0.5 s standing, 3.5 s in all.
        for (var t = 0.0; t < 1.0 + jumps * 0.5 + 0.5; t += Frame)
        {
            var phase = t - 1.0;
            // Each half second has 0.4 s in the air and 0.1 s on the ground. At t = 1.7 the phase
            // is 0.7, which is 0.2 s into the second jump, so the sine is at its peak and the lift
            // is the full 72 px.
            var air = phase >= 0 && phase < jumps * 0.5 && phase % 0.5 < 0.4;
            var up = air ? lift * MathF.Sin(MathF.PI * (float)(phase % 0.5 / 0.4)) : 0;
            frames.Add(PersonPicture.Paint(new PersonPose(Lift: up)));
        }

        var counted = 0;
        var present = 0;
        foreach (var frame in frames)
        {
            h.Clock.Advance(Frame);
            Assert.Equal(DetectorResult.Ok, h.DetectSkip(frame));
            counted += ModelHarness.Int(h.Skip, L.SkipCountState);
            present += ModelHarness.Int(h.Skip, L.SkipDetectState);
        }

        // The count state is summed over all detections, so a missed jump or one reported in two
        // frames breaks the equality. The speed checked below is per minute: two jumps a second
        // make 120.
        Assert.Equal(jumps, counted);
        Assert.Equal(frames.Count, present);
        // One jump every half second.
        Assert.InRange(ModelHarness.Float(h.Skip, L.SkipSpeed), 100f, 140f);
        Assert.Equal(0, ModelHarness.Int(h.Skip, L.SkipSlowState));
    }

    [Fact]
    public void A_squat_of_the_painted_person_goes_deep_and_counts_once()
    {
        var depths = new List<int>();
        var counted = 0;
        // Plays one stretch of the movement and passes squat the elapsed fraction of it. The
        // fraction starts at 0 and stays below 1, so a ramp stops just short of its end and the
        // next stretch supplies the final pose.
        void Play(double seconds, Func<double, float> squat)
        {
            for (var t = 0.0; t < seconds; t += Frame)
            {
                h.Clock.Advance(Frame);
                Assert.Equal(DetectorResult.Ok, h.DetectSquat(PersonPicture.Paint(new PersonPose(Squat: squat(t / seconds)))));
                depths.Add(ModelHarness.Int(h.Squat, L.SquatKpDist));
                counted += ModelHarness.Int(h.Squat, L.SquatCountState);
            }
        }

        Play(1.5, _ => 0);
        Play(0.6, f => (float)f);
        Play(0.5, _ => 1);
        // Read at the bottom of the squat, before the frames of the way up write to the record
        // again.
        var deepest = ModelHarness.Int(h.Squat, L.SquatMaxDist);
        Play(0.6, f => 1 - (float)f);
        Play(0.5, _ => 0);

        Assert.Equal(1, counted);
        Assert.True(deepest >= SquatRepetitions.DeepDepth, $"deepest {deepest}");
        Assert.True(ModelHarness.Float(h.Squat, L.SquatKeepTime) > 0.2f);
        Assert.True(depths[^1] < SquatRepetitions.StandDepth, $"standing depth {depths[^1]}");
        Assert.Equal(1, ModelHarness.Int(h.Squat, L.SquatDetectResult));
    }

    [Fact]
    public void A_person_on_the_pictures_right_is_asked_to_move_to_their_own_right()
    {
        var frame = PersonPicture.Paint(new PersonPose(CentreX: 640));

        Assert.Equal(DetectorResult.Ok, h.DetectSkip(frame));

        Assert.Equal(1, ModelHarness.Int(h.Skip, L.SkipLocationFit));
        // The picture is not mirrored: its right is the user's own left.
        Assert.Equal(0, ModelHarness.Int(h.Skip, L.SkipLocationState + L.LocationBodyLeft));
        // Someone facing the camera who steps to their own right moves towards the picture's left,
        // which from x = 640 of 720 leads back to the middle. Location fit is 1 at the same time,
        // so it does not mean that no move is asked for.
        Assert.Equal(1, ModelHarness.Int(h.Skip, L.SkipLocationState + L.LocationBodyRight));
    }
}
