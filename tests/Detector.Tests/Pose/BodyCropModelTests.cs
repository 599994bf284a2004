/*
 * Runs the detector with the real pose model on painted people and compares the returned points
 * with the joints those people were painted from. PersonPicture supplies both the pixels and the
 * joints, so picture and expectation share one pose. The detections of a harness build on each
 * other: the crop carries over from frame to frame, so the number and order of calls before an
 * assertion matter. The harness clock moves on by one frame before each detection.
 */
using System.Numerics;
using Zumvo.Detector.Analysis;
using Zumvo.Detector.Tests.Fixtures;
using L = Zumvo.Detector.ActionRecordLayout;

namespace Zumvo.Detector.Tests.Pose;

/// <summary>The crop with the real pose model: far people, turned cameras, and a second person in the picture.</summary>
public sealed class BodyCropModelTests : IDisposable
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
    /// xUnit builds a new instance of the class for each test case, so a crop found in one case
    /// does not carry into the next.
    /// </summary>
    private readonly ModelHarness h = new();

    public void Dispose() => h.Dispose();

    public static TheoryData<PersonPose> FarPeople => new()
    {
        new PersonPose(CentreX: 360, Feet: 900, Height: 256),
        new PersonPose(CentreX: 150, Feet: 1200, Height: 256),
        new PersonPose(CentreX: 600, Feet: 500, Height: 200),
    };

    /// <summary>
    /// The first detection must miss and the fourth must hit on identical pixels, so the difference
    /// comes from what the detector carries between frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(FarPeople))]
    public void A_far_person_is_found_once_the_crop_follows_them(PersonPose person)
    {
        var frame = PersonPicture.Paint(person);
        var joints = PersonPicture.Joints(person);

        // The first frame looks at the whole picture, where the person is too small to be found well.
        Detect(frame);
        Assert.False(Found(joints, person.Height, out var first), "found without the crop: " + first);

        for (var i = 0; i < 3; i++) Detect(frame);
        Assert.True(Found(joints, person.Height, out var cropped), cropped);
        Assert.Equal(1, h.BodyIsExist);
    }

    [Theory]
    [InlineData(1280, 720, 72f, 640f)]
    [InlineData(1280, 720, 90f, 200f)]
    [InlineData(720, 1280, 100f, 200f)]
    public void A_person_too_small_for_the_whole_picture_is_found_by_the_search(int width, int height, float tall, float centreX)
    {
        var person = new PersonPose(CentreX: centreX, Feet: 0.85f * height, Height: tall);
        var frame = PersonPicture.Paint(person, width, height);
        var joints = PersonPicture.Joints(person);

        h.Clock.Advance(Frame);
        Assert.Equal(DetectorResult.Ok, h.DetectFruit(frame, width, height, width * 4));
        Assert.False(Found(joints, tall, out var first), "found in the whole picture: " + first);

        // Counts the whole-picture detection above as the first. A hit short-circuits the
        // increment, so the person is found by detection number frames + 1: the assertion below
        // allows the 45th at the latest, after 1.5 seconds of clock time. The bound of 60 ends the
        // loop when nobody is ever found.
        var frames = 1;
        string why;
        do
        {
            h.Clock.Advance(Frame);
            Assert.Equal(DetectorResult.Ok, h.DetectFruit(frame, width, height, width * 4));
        }
        while (!Found(joints, tall, out why) && ++frames < 60);
        Assert.True(frames < 45, $"found only after {frames} frames: {why}");

        // Once found, the crop keeps them (within a few of the model's input pixels).
        for (var i = 0; i < 10; i++)
        {
            h.Clock.Advance(Frame);
            Assert.Equal(DetectorResult.Ok, h.DetectFruit(frame, width, height, width * 4));
            // For the 72-pixel person 0.07 of the height is about 5 pixels; the default of 0.05
            // would allow only 3.6.
            Assert.True(Found(joints, tall, out why, maxError: 0.07f), why);
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 64)]
    [InlineData(3, 36)]
    public void Points_of_the_cropped_picture_come_back_upright_for_every_rotation(int rotation, int padding)
    {
        var person = new PersonPose(CentreX: 250, Feet: 1000, Height: 300, ArmsUp: true);
        var upright = PersonPicture.Paint(person);
        // Four frames let the crop settle before the points become the reference; the turned
        // harness gets four as well, so both are compared at the same stage.
        for (var i = 0; i < 4; i++) Detect(upright);
        var expected = (float[])h.Points.Clone();
        Assert.True(Found(PersonPicture.Joints(person), person.Height, out var why), why);

        using var turned = new ModelHarness();
        // Odd rotations are quarter turns, so the camera's frame has width and height swapped.
        // Each row is four bytes a pixel plus the padding, which checks that the stride is
        // honoured.
        var (w, hgt) = (rotation & 1) == 1 ? (ModelHarness.Height, ModelHarness.Width) : (ModelHarness.Width, ModelHarness.Height);
        var frame = ModelHarness.AsCamera(upright, rotation, w * 4 + padding, out var width, out var height);
        Assert.Equal((w, hgt), (width, height));
        for (var i = 0; i < 4; i++)
        {
            turned.Clock.Advance(Frame);
            Assert.Equal(DetectorResult.Ok, turned.DetectFruit(frame, width, height, width * 4 + padding, rotation));
        }

        for (var k = 0; k < L.PointCount; k++)
        {
            // The reference is the upright run, not the painted joints, so points that Direct
            // leaves out are compared too.
            Assert.Equal(expected[3 * k], turned.Points[3 * k], 0.5f);
            Assert.Equal(expected[3 * k + 1], turned.Points[3 * k + 1], 0.5f);
            Assert.Equal(expected[3 * k + 2], turned.Points[3 * k + 2], 0.01f);
        }
    }

    /// <summary>
    /// The second person as a function of clip time, null for nobody. The walker covers about 314
    /// pixels a second and passes the player's centre at 250 after some 1.43 seconds, while the
    /// jumping is under way.
    /// </summary>
    public static TheoryData<string, Func<double, PersonPose?>> Others => new()
    {
        { "nobody else", _ => null },
        { "a bystander standing beside", _ => new PersonPose(CentreX: 540, Feet: 1000, Height: 480) },
        { "a walker crossing behind, further away", t => new PersonPose(CentreX: (float)(-200 + 1100 * t / 3.5), Feet: 860, Height: 320) },
    };

    [Theory]
    [MemberData(nameof(Others))]
    public void The_jumping_player_stays_the_player_with_someone_else_in_the_picture(string name, Func<double, PersonPose?> other)
    {
        const int jumps = 6;
        var player = new PersonPose(CentreX: 250, Feet: 1000, Height: 500);
        var counted = 0;
        var onPlayer = 0;
        var seen = 0;
        var frames = 0;
        for (var t = 0.0; t < 1.0 + jumps * 0.5 + 0.5; t += Frame)
        {
            var phase = t - 1.0;
            // One second of standing, then a jump each half second: 0.4 seconds in the air along a
            // half sine, 0.1 on the ground. The peak is 0.08 of the height, 40 pixels for this
            // player.
            var air = phase >= 0 && phase < jumps * 0.5 && phase % 0.5 < 0.4;
            var lift = air ? 0.08f * player.Height * MathF.Sin(MathF.PI * (float)(phase % 0.5 / 0.4)) : 0;
            var me = player with { Lift = lift };
            h.Clock.Advance(Frame);
            Assert.Equal(DetectorResult.Ok, h.DetectSkip(Paint(other(t), me)));
            counted += ModelHarness.Int(h.Skip, L.SkipCountState);
            frames++;
            // Zero confidence means no player was reported in this frame; it counts against the
            // share seen, not as a wrong person.
            if (h.Confidence(BridgeLayout.LeftShoulder) == 0) continue;
            seen++;
            var shoulders = (h.Point(BridgeLayout.LeftShoulder) + h.Point(BridgeLayout.RightShoulder)) / 2;
            var painted = PersonPicture.Joints(me);
            // The limit is 40 pixels, while the bystander stands 290 to the side, so points taken
            // from them cannot pass.
            if (Vector2.Distance(shoulders, (painted[CocoPose.LeftShoulder] + painted[CocoPose.RightShoulder]) / 2) < 0.08f * player.Height) onPlayer++;
        }

        Assert.Equal(seen, onPlayer);
        // Without this lower bound, a detector that reports nobody would satisfy the equality
        // above with zero on both sides.
        Assert.True(seen > 0.9 * frames, $"{name}: the player seen in {seen} of {frames} frames");
        Assert.Equal(jumps, counted);
    }

    private void Detect(byte[] frame)
    {
        h.Clock.Advance(Frame);
        Assert.Equal(DetectorResult.Ok, h.DetectFruit(frame));
    }

    // Every directly given point seen with confidence, and the points on average close to the painted joints.
    private bool Found(Vector2[] joints, float height, out string why, float maxError = 0.05f)
    {
        var error = 0f;
        var weakest = 1f;
        foreach (var (bridge, coco) in Direct)
        {
            weakest = MathF.Min(weakest, h.Confidence(bridge));
            error += Vector2.Distance(h.Point(bridge), joints[coco]) / height;
        }
        error /= Direct.Length;
        why = $"weakest point {weakest:0.00}, mean error {error:0.000} of the height";
        // One weak point fails the whole sighting, while position errors are averaged, so a single
        // joint may lie further off than maxError.
        return weakest >= 0.3f && error <= maxError;
    }

    // The front person painted over the back one (or over the empty room).
    private static byte[] Paint(PersonPose? back, PersonPose front)
    {
        if (back is null) return PersonPicture.Paint(front);
        var picture = PersonPicture.Paint(back);
        var person = PersonPicture.Paint(front);
        // The floor begins at the pose's feet, so the empty room is painted from the same pose
        // moved far off the picture. Pixels equal in both are background and keep what the back
        // picture shows.
        var empty = PersonPicture.Paint(front with { CentreX = -10000 });
        for (var i = 0; i < picture.Length; i += 4)
        {
            if (person[i] == empty[i] && person[i + 1] == empty[i + 1] && person[i + 2] == empty[i + 2]) continue;
            Buffer.BlockCopy(person, i, picture, i, 4);
        }
        return picture;
    }
}
